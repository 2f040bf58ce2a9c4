using System.Collections;
using System.Globalization;
using System.Text;
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Online;

/// <summary>Bus event: the server listed claimable credits.</summary>
public sealed class RedeemCreditsCompleteEvent : BasicObservable<RedeemCreditsCompleteEvent>
{
    public CreditsInfo[] Credits { get; init; } = [];
}

/// <summary>
/// Asks the server for the device's claimable credits once the first frame has run and at every resume, and grants
/// what it lists. The server may list a credit again (nothing confirms a claim), so the ids of applied credits are
/// kept in the preferences and a credit is applied once, however often it is listed.
/// </summary>
public sealed class RedeemCreditsManager : TamarackBehaviour, IGameManagerInitialisationComponent
{
    public const string RCQueryItemAppNameKey = "appName";
    public const string RCQueryItemUIDKey = "uid";
    public const string RCQueryItemAndroidPackageName = "com.pebblewing.game";
    public const string EndpointName = "Credits";
    public const string LogTag = "RedeemCredits";

    /// <summary>The credits endpoint; the configured one when none is given.</summary>
    public IFormEndpoint? Service;

    private bool _CanCheckClaimableCredits;

    public bool CanCheckClaimableCredits => _CanCheckClaimableCredits;

    /// <summary>What the last reply granted, for the dialog and the tests.</summary>
    public RedeemRewardManager Rewards { get; } = new();

    public IEnumerator InitialiseComponent()
    {
        yield break;
    }

    protected override void Start() => StartRoutine(CheckAfterFirstFrame());

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            CheckForClaimableCredits();
        }
    }

    private IEnumerator CheckAfterFirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Service ??= ServiceEndpoint.Named(EndpointName);
        Service.SetQueryItem(RCQueryItemAppNameKey, RCQueryItemAndroidPackageName);
        Service.SetQueryItem(RCQueryItemUIDKey, ApplicationInfo.Udid);
        _CanCheckClaimableCredits = true;
        CheckForClaimableCredits();
    }

    public void CheckForClaimableCredits()
    {
        if (!_CanCheckClaimableCredits || Service == null)
        {
            return;
        }
        Log.Verbose(LogTag, "Request for credits...");
        Service.Execute(OnReply, null);
    }

    /// <summary>Reads one reply and grants what it lists (also for tools that replay one).</summary>
    public void OnReply(FormReply reply)
    {
        var credits = ClaimableCredits.Parse(reply.Data);
        if (credits == null)
        {
            return;
        }
        if (credits.Error != null)
        {
            Log.Verbose(LogTag, "Redeem failed: " + credits.Error.Message);
            return;
        }
        if (credits.Result is not { Length: > 0 } entries)
        {
            return;
        }
        Log.Verbose(LogTag, "Redeem complete: " + entries.Length.ToString(CultureInfo.InvariantCulture));
        GlobalObserver.NotifyObservers(new RedeemCreditsCompleteEvent { Credits = entries });
        Rewards.Apply(entries);
    }
}

/// <summary>The dialog that lists what support granted; shown only when something was granted.</summary>
public sealed class RedeemCreditsPopupManager
{
    public string RCPopupTitleKey = "Support gift";
    public string RCPopupIntroKey = "Our support team sent you:";
    public string RCPopupCoinMessageKey = "{0} coins";
    public string RCPopupLevelMessageKey = "A jump to level {0}";
    public string RCPopupOptOutMessageKey = "Your data is no longer collected";
    public string RCPopupPlayerSkinMessageKey = "{0} new skins";
    public string RCPopupOKButtonKey = "OK";

    /// <summary>The title and message of the dialog last shown, or none.</summary>
    public (string Title, string Message)? LastShown { get; private set; }

    public int ShownCount { get; private set; }

    public void Show(string message)
    {
        LastShown = (RCPopupTitleKey, message);
        ShownCount++;
        Log.Verbose(RedeemCreditsManager.LogTag, RCPopupTitleKey + ": " + message);
    }
}

/// <summary>Applies the listed credits once each, within sane bounds, and lists what was granted.</summary>
public sealed class RedeemRewardManager
{
    public const string AppliedIdsKey = "RedeemCredits.AppliedIds";

    /// <summary>The most applied ids remembered; the oldest are forgotten first.</summary>
    public const int MaxRememberedIds = 500;

    public RedeemCreditsPopupManager PopupManager { get; } = new();

    /// <summary>The coins granted by the last reply, for the tests.</summary>
    public int LastCoinsGranted { get; private set; }

    public bool LevelRedeemed { get; private set; }

    public void Apply(CreditsInfo[] entries)
    {
        LastCoinsGranted = 0;
        LevelRedeemed = false;
        var applied = LoadAppliedIds();
        var list = new CreditList();
        var fresh = new List<string>();
        foreach (var info in entries)
        {
            if (info == null || applied.Contains(info.CreditId) || fresh.Contains(info.CreditId))
            {
                continue;
            }
            fresh.Add(info.CreditId);
            if (!string.Equals(info.Type, "skin", StringComparison.Ordinal))
            {
                list.AddCredit(new Credit(info.Type ?? string.Empty, info.Amount.ToString(CultureInfo.InvariantCulture)));
            }
            list.AddCredits(CreditsMetadataManager.GetCredits(info.MetaData));
        }
        if (fresh.Count == 0)
        {
            return;
        }

        var message = new StringBuilder(PopupManager.RCPopupIntroKey).Append('\n');
        var granted = RedeemCoins(list, message) | RedeemLevels(list, message) | RedeemPlayerSkins(list, message);
        // The ids are kept before anything is shown, so a crash or a resume cannot grant them twice.
        applied.AddRange(fresh);
        SaveAppliedIds(applied);
        if (granted)
        {
            PopupManager.Show(message.ToString());
        }
    }

    private bool RedeemCoins(CreditList list, StringBuilder message)
    {
        var credit = list.CoinCredits();
        if (credit == null || !int.TryParse(credit.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var coins) || coins <= 0)
        {
            return false;
        }
        PebblewingGameManager.AddCoins(coins);
        LocalUser.ApplyChanges();
        LastCoinsGranted = coins;
        message.AppendFormat(CultureInfo.InvariantCulture, PopupManager.RCPopupCoinMessageKey, coins).Append('\n');
        return true;
    }

    private bool RedeemLevels(CreditList list, StringBuilder message)
    {
        var credit = list.LevelCredit();
        if (credit == null || !int.TryParse(credit.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var level)
            || level == CurrentLevelTracker.CurrentLevel || !CurrentLevelTracker.TryToSetCurrentLevel(level))
        {
            return false;
        }
        LevelRedeemed = true;
        message.AppendFormat(CultureInfo.InvariantCulture, PopupManager.RCPopupLevelMessageKey, level).Append('\n');
        return true;
    }

    // The game has no skin collection yet: a skin credit is remembered as applied and not listed as granted.
    private static bool RedeemPlayerSkins(CreditList list, StringBuilder message) => false;

    private static List<string> LoadAppliedIds()
    {
        var text = Prefs.GetString(AppliedIdsKey, string.Empty);
        return new List<string>(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private static void SaveAppliedIds(List<string> ids)
    {
        if (ids.Count > MaxRememberedIds)
        {
            ids.RemoveRange(0, ids.Count - MaxRememberedIds);
        }
        Prefs.SetString(AppliedIdsKey, string.Join('\n', ids).Replace("\r", string.Empty, StringComparison.Ordinal));
        PrefsUtil.SaveStore();
    }
}
