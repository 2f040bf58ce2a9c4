using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>Bus event: the server listed claimable credits.</summary>
public sealed class RedeemCreditsCompleteEvent : BasicObservable<RedeemCreditsCompleteEvent>
{
    public CreditsInfo[] Credits { get; init; } = [];
}

/// <summary>Bus event: the reward side applied these credits (by <see cref="CreditsInfo.CreditId"/>), now or at an earlier launch.</summary>
public sealed class RedeemCreditsAppliedEvent : BasicObservable<RedeemCreditsAppliedEvent>
{
    public IReadOnlyList<string> CreditIds { get; init; } = [];
}

/// <summary>
/// Asks the server for the device's claimable credits once the first frame has run, at every login and at every
/// resume, and publishes what it lists as a <see cref="RedeemCreditsCompleteEvent"/>; the reward side of the game
/// applies them. The request carries the current login's token (none is sent before a login), and confirms the
/// credits the reward side has applied since the last answered request: the server lists a credit until it is
/// confirmed, so one whose reply was lost, or whose grant a stopped game never saved, comes again.
/// </summary>
public sealed class RedeemCreditsManager : Behaviour, IGameManagerInitialisationComponent
{
    public const string RCQueryItemAppNameKey = "appName";
    public const string RCQueryItemUIDKey = "uid";
    public const string RCQueryItemAndroidPackageName = "com.pebblewing.game";
    public const string EndpointName = "Credits";
    public const string LogTag = "RedeemCredits";

    /// <summary>The field of the current login's token.</summary>
    public const string TokenKey = "token";

    /// <summary>The field of the applied credits' ids, joined by commas.</summary>
    public const string AppliedKey = "applied";

    /// <summary>The most applied ids one request confirms; the rest go with the next.</summary>
    public const int MostConfirmations = 100;

    private readonly List<string> _ToConfirm = [];
    private readonly List<string> _Confirming = [];
    private readonly Action<RedeemCreditsAppliedEvent> _OnApplied;
    private readonly Action<OnLoginWithUDIDSuccess> _OnLogin;

    public RedeemCreditsManager()
    {
        _OnApplied = e => Applied(e.CreditIds);
        _OnLogin = _ => CheckForClaimableCredits();
    }

    /// <summary>Ids applied and not yet confirmed to the server by an answered request.</summary>
    public IReadOnlyList<string> Unconfirmed => _ToConfirm;

    /// <summary>The credits endpoint; the configured one when none is given.</summary>
    public IFormEndpoint? Service;

    private bool _CanCheckClaimableCredits;

    public bool CanCheckClaimableCredits => _CanCheckClaimableCredits;

    public IEnumerator InitialiseComponent()
    {
        yield break;
    }

    protected override void Start() => StartRoutine(CheckAfterFirstFrame());

    protected override void OnEnable()
    {
        RedeemCreditsAppliedEvent.AddObserver(_OnApplied);
        OnLoginWithUDIDSuccess.AddObserver(_OnLogin);
    }

    protected override void OnDisable()
    {
        RedeemCreditsAppliedEvent.RemoveObserver(_OnApplied);
        OnLoginWithUDIDSuccess.RemoveObserver(_OnLogin);
    }

    /// <summary>Keeps <paramref name="ids"/> to confirm with the next request.</summary>
    public void Applied(IReadOnlyList<string>? ids)
    {
        if (ids == null)
        {
            return;
        }
        foreach (var id in ids)
        {
            if (!string.IsNullOrEmpty(id) && !id.Contains(',', StringComparison.Ordinal) && !_ToConfirm.Contains(id))
            {
                _ToConfirm.Add(id);
            }
        }
    }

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
        var login = AccessToken.CurrentAccessToken;
        if (!_CanCheckClaimableCredits || Service == null || login == null)
        {
            // Without a login the server lists nothing: the login's success asks then.
            return;
        }
        Log.Verbose(LogTag, "Request for credits...");
        _Confirming.Clear();
        for (var i = 0; i < _ToConfirm.Count && _Confirming.Count < MostConfirmations; i++)
        {
            _Confirming.Add(_ToConfirm[i]);
        }
        Service.SetQueryItem(TokenKey, login.TokenString);
        Service.SetQueryItem(AppliedKey, string.Join(',', _Confirming));
        Service.Execute(OnReply, _Confirming.ToArray());
    }

    /// <summary>How many replies were read: a sign that what the last one granted has been handed on.</summary>
    public int RepliesRead { get; private set; }

    /// <summary>Reads one reply and grants what it lists (also for tools that replay one).</summary>
    public void OnReply(FormReply reply)
    {
        RepliesRead++;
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
        // An answer: the server took the confirmations this request carried.
        if (reply.UserInfo is string[] confirmed)
        {
            foreach (var id in confirmed)
            {
                _ToConfirm.Remove(id);
            }
        }
        if (credits.Result is not { Length: > 0 } entries)
        {
            return;
        }
        Log.Verbose(LogTag, "Redeem complete: " + entries.Length.ToString(CultureInfo.InvariantCulture));
        GlobalObserver.NotifyObservers(new RedeemCreditsCompleteEvent { Credits = entries });
    }
}
