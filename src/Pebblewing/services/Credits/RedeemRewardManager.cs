using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Online;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Services;

/// <summary>What one reply of claimable credits granted, line by line as the dialog lists it.</summary>
public sealed class RedeemedCredits
{
    public int Coins { get; internal set; }

    public int Level { get; internal set; }

    public bool OptedOut { get; internal set; }

    public int Skins { get; internal set; }

    public bool LevelRedeemed => Level > 0;

    public bool GrantedAnything => Coins > 0 || LevelRedeemed || OptedOut || Skins > 0;
}

/// <summary>
/// Applies the credits support granted (published by <see cref="RedeemCreditsManager"/>) and lists them in the
/// credits popup. The server may list a credit again (nothing confirms a claim), so every applied credit's id is
/// kept in the save record, and a credit's grants and its id are changed in memory together and written in one
/// save: a process killed at any moment leaves either the grant with its id or neither, and a credit is never
/// applied twice. The one grant that lives outside the record, the opt-out, is stored first; doing it again
/// after a kill changes nothing.
/// </summary>
public sealed class RedeemRewardManager : Behaviour, IGameManagerInitialisationComponent
{
    /// <summary>Where an earlier build kept the applied ids; still read, so nothing it applied is applied again.</summary>
    public const string LegacyAppliedIdsKey = "RedeemCredits.AppliedIds";

    /// <summary>The most applied ids kept; the oldest are forgotten first.</summary>
    public const int MaxRememberedIds = 500;

    private readonly Action<RedeemCreditsCompleteEvent> _OnCredits;
    private readonly Action<Scene> _OnSceneLoaded;
    private RedeemedCredits? _Pending;
    private List<CreditsInfo>? _Waiting;
    private bool _Subscribed;

    public RedeemRewardManager()
    {
        _OnCredits = e => OnCredits(e.Credits);
        _OnSceneLoaded = _ => OnSceneLoaded();
    }

    internal static void ReloadGameScene() => GameServices.Service<RedeemLinks>().ReloadGameScene();

    /// <summary>What the last reply granted, or none.</summary>
    public RedeemedCredits? LastRedeemed { get; private set; }

    /// <summary>Credits have arrived and wait for start-up to finish before they are applied.</summary>
    public bool HasWaitingCredits => _Waiting != null;

    /// <summary>How often the credits popup was put on screen.</summary>
    public int ShownCount { get; private set; }

    /// <summary>The running component, or none.</summary>
    public static RedeemRewardManager? Instance => SceneObject.Find(nameof(RedeemRewardManager))?.GetComponent<RedeemRewardManager>();

    public IEnumerator InitialiseComponent()
    {
        PopupManager.RegisterPopupFactory(PopupName.REDEEM_CREDITS, RedeemCreditsPopupController.Create);
        Subscribe();
        yield break;
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        if (!_Subscribed)
        {
            return;
        }
        _Subscribed = false;
        GlobalObserver.RemoveObserver(_OnCredits);
        Scenes.SceneLoaded -= _OnSceneLoaded;
    }

    private void Subscribe()
    {
        if (_Subscribed)
        {
            return;
        }
        _Subscribed = true;
        GlobalObserver.AddObserver(_OnCredits);
        Scenes.SceneLoaded += _OnSceneLoaded;
    }

    /// <summary>
    /// Credits that arrive while start-up is still running wait for it: the skin collection and the campaign they
    /// grant into may not be there yet, and a credit marked applied without its grant would be lost.
    /// </summary>
    private void OnCredits(CreditsInfo[]? entries)
    {
        if (entries == null)
        {
            return;
        }
        if (!GameManager.IsInitialized)
        {
            (_Waiting ??= new List<CreditsInfo>()).AddRange(entries);
            return;
        }
        Apply(entries);
    }

    private void OnSceneLoaded()
    {
        if (_Waiting != null && GameManager.IsInitialized)
        {
            var waiting = _Waiting.ToArray();
            _Waiting = null;
            Apply(waiting);
        }
        ShowPending();
    }

    /// <summary>Applies the credits that were not applied before, in one save write, and shows what they granted.</summary>
    public void Apply(CreditsInfo[]? entries)
    {
        var record = PersistenceManager.GetCurrentSaveFile();
        if (entries == null || record == null)
        {
            return;
        }
        var legacy = LegacyAppliedIds();
        var fresh = new List<string>();
        var before = new List<string>();
        var list = new CreditList();
        foreach (var info in entries)
        {
            if (info == null)
            {
                continue;
            }
            var id = info.CreditId;
            if (record.RedeemedCreditIds.Contains(id) || legacy.Contains(id) || fresh.Contains(id))
            {
                // Applied at an earlier launch whose confirmation never reached the server: confirm it now.
                before.Add(id);
                continue;
            }
            fresh.Add(id);
            if (!string.Equals(info.Type, "skin", StringComparison.Ordinal))
            {
                list.AddCredit(new Credit(info.Type ?? string.Empty, info.Amount.ToString(CultureInfo.InvariantCulture)));
            }
            list.AddCredits(CreditsMetadataManager.GetCredits(info.MetaData));
        }
        if (fresh.Count == 0)
        {
            Confirm(before);
            return;
        }

        var redeemed = new RedeemedCredits();
        // The opt-out lives in the preferences, so it is stored before the one write below.
        if (list.CreditWithType("optOut") != null)
        {
            OptOutManager.OptOutUser();
            redeemed.OptedOut = true;
        }
        PersistenceManager.InOneWrite(() =>
        {
            redeemed.Coins = RedeemCoins(list);
            redeemed.Level = RedeemLevels(list);
            redeemed.Skins = RedeemPlayerSkins(list);
            var ids = PersistenceManager.GetCurrentSaveFile()!.RedeemedCreditIds;
            ids.AddRange(fresh);
            if (ids.Count > MaxRememberedIds)
            {
                ids.RemoveRange(0, ids.Count - MaxRememberedIds);
            }
            LocalUser.ApplyChanges();
        });
        // Only now, with the grants and their ids in the save, may the server forget the credits.
        before.AddRange(fresh);
        Confirm(before);
        LastRedeemed = redeemed;
        if (redeemed.GrantedAnything)
        {
            _Pending = redeemed;
            ShowPending();
        }
    }

    private static void Confirm(List<string> ids)
    {
        if (ids.Count > 0)
        {
            RedeemCreditsAppliedEvent.NotifyObservers(new RedeemCreditsAppliedEvent { CreditIds = ids });
        }
    }

    /// <summary>Step 2 of the application: the sum of the coin credits, added to the wallet; 0 when there is none.</summary>
    public static int RedeemCoins(CreditList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var credit = list.CoinCredits();
        if (credit == null || !int.TryParse(credit.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var coins) || coins <= 0)
        {
            return 0;
        }
        RedeemCoinManager.RedeemCoin(coins);
        return coins;
    }

    /// <summary>Step 3: the highest level credit, when it is a level of the catalogue other than the current one; 0 otherwise.</summary>
    public static int RedeemLevels(CreditList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var credit = list.LevelCredit();
        if (credit == null || !int.TryParse(credit.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var level)
            || level == CurrentLevelTracker.CurrentLevel || !CurrentLevelTracker.TryToSetCurrentLevel(level))
        {
            return 0;
        }
        return level;
    }

    /// <summary>Step 5: every skin credit granted through the skin collection; the number of skin credits.</summary>
    public static int RedeemPlayerSkins(CreditList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var skins = list.CreditsWithType("skin");
        foreach (var skin in skins)
        {
            RedeemSkinsManager.RedeemPlayerSkin(skin.Value);
        }
        return skins.Count;
    }

    /// <summary>
    /// Puts the popup for the last grants on screen once a game scene is up (not the loading scene, whose popups
    /// vanish with it). The grants stay listed until the player closes the popup, so a scene change that takes the
    /// popup away shows it again in the next scene.
    /// </summary>
    private void ShowPending()
    {
        var pending = _Pending;
        var scene = Scenes.ActiveScene;
        if (pending == null || scene == null || PopupManager.IsShowing(PopupName.REDEEM_CREDITS)
            || (scene.Name != InitialSceneLoadManager.GameSceneName && scene.Name != InitialSceneLoadManager.MiniGameSceneName))
        {
            return;
        }
        var popup = PopupManager.ShowPopupWithName<RedeemCreditsPopupController>(PopupName.REDEEM_CREDITS);
        if (popup == null)
        {
            return;
        }
        popup.Setup(pending);
        ShownCount++;
    }

    /// <summary>The player closed the popup: the grants it listed were seen.</summary>
    internal void OnPopupClosed() => _Pending = null;

    private static List<string> LegacyAppliedIds() =>
        new(Prefs.GetString(LegacyAppliedIdsKey, string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries));
}

/// <summary>A coin credit: the coins go to the wallet (which refreshes every balance shown) and the record.</summary>
public static class RedeemCoinManager
{
    public static void RedeemCoin(int count)
    {
        if (count <= 0)
        {
            return;
        }
        GameServices.Service<CoinWallet>().GrantCoins(count);
    }
}

/// <summary>A skin credit: the rule's bird skin is granted through the skin collection and the record saved.</summary>
public static class RedeemSkinsManager
{
    /// <summary>False when no rule has the id or it is owned already (the credit still counts in the dialog).</summary>
    public static bool RedeemPlayerSkin(string? ruleId)
    {
        var granted = SkinProgressionManager.AddUnlockedPlayerSkin(ruleId);
        LocalUser.ApplyChanges();
        return granted;
    }
}

/// <summary>An opt-out credit: the player is opted out of data collection for good.</summary>
public static class OptOutManager
{
    /// <summary>Consent withdrawn from the ad service at once, then the permanent opt-out that every provider hears.</summary>
    public static void OptOutUser()
    {
        Pebblewing.Ads.ZurAraMaxAdapter.SharedInstance.SetUserGrantedConsent(false);
        Pebblewing.Platform.UserConsentManager.PermanentlyOptOutUser();
    }
}

/// <summary>What the credits' dialog is handed by the game: the game hub's scene reload, which its button runs after a level credit.</summary>
public sealed class RedeemLinks
{
    public RedeemLinks(Action reloadGameScene) => ReloadGameScene = reloadGameScene ?? throw new ArgumentNullException(nameof(reloadGameScene));

    public Action ReloadGameScene { get; }
}
