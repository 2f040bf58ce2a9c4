using System.Collections;
using System.Globalization;
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>Bus event: the server listed claimable credits.</summary>
public sealed class RedeemCreditsCompleteEvent : BasicObservable<RedeemCreditsCompleteEvent>
{
    public CreditsInfo[] Credits { get; init; } = [];
}

/// <summary>
/// Asks the server for the device's claimable credits once the first frame has run and at every resume, and
/// publishes what it lists as a <see cref="RedeemCreditsCompleteEvent"/>; the reward side of the game applies them.
/// </summary>
public sealed class RedeemCreditsManager : Behaviour, IGameManagerInitialisationComponent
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
        if (credits.Result is not { Length: > 0 } entries)
        {
            return;
        }
        Log.Verbose(LogTag, "Redeem complete: " + entries.Length.ToString(CultureInfo.InvariantCulture));
        GlobalObserver.NotifyObservers(new RedeemCreditsCompleteEvent { Credits = entries });
    }
}
