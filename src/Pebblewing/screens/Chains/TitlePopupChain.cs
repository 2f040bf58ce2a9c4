using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Skins;

namespace Pebblewing.Screens;

/// <summary>
/// What the player sees on the title after a level load, one popup after another: returning-player rewards, new
/// skins, event offers and reminders, the login bonus, challenge notices and community rewards. Each step decides
/// for itself; a step with nothing to show passes on at once (or after its frame).
/// </summary>
public static class TitlePopupChain
{
    /// <summary>
    /// The title decision after a level load: nothing after a challenge or mini-game; else the live event's free-game
    /// offer or its once-a-day display when due, each alone (its popup's close runs the chain); else the chain.
    /// </summary>
    public static void ShowPopupsOnTitleScreenShow()
    {
        if (GameStateManager.CurrentGameType is GameType.DailyChallenge or GameType.LiveEventChallenge or GameType.MiniGame)
        {
            return;
        }
        var events = TitleChainSteps.Current.EventPrompts;
        if (events.ShouldPromptFreeGame)
        {
            PopupChainRunner.Start([new LiveEventFreeGameHandler()]);
            return;
        }
        if (!events.CanDisplayLiveEventForToday)
        {
            PopupChainRunner.Prompt(false);
            return;
        }
        PopupChainRunner.Start([new LiveEventDailyDisplayUtilityHandler()]);
    }

    /// <summary>The eight steps in their fixed order.</summary>
    public static IReadOnlyList<BaseHandler> Build(bool didCloseLiveEventPopup) =>
    [
        new ReturningUserPopupHandler(),
        new CurrentUnlockedSkinsPopupHandler(),
        new LoadInPopupHandler(),
        new LiveEventReminderHandler(),
        new DailyLoginRewardDisplayHelper(),
        new DailyChallengeSkinExpiredPopupHandler(),
        new UnfinishedDailyChallengeHandler(RunSession.Current.HasCachedCoinsForAnimation, didCloseLiveEventPopup),
        new CommunityEventCompletedHandler(),
    ];
}

/// <summary>The live event's prompts of the title's chain, as the events above the screens answer them.</summary>
public interface ITitleEventPrompts
{
    /// <summary>The free-game offer is due (the hub's choice before the chain).</summary>
    bool ShouldPromptFreeGame { get; }

    /// <summary>The once-a-day display of the event is due.</summary>
    bool CanDisplayLiveEventForToday { get; }

    /// <summary>Offers the free game when still due and a level is finished.</summary>
    void CheckPromptForFreeGameOffer();

    /// <summary>Shows the event for today when still due.</summary>
    void DisplayDailyLiveEventPopup();

    /// <summary>Step 3: the launch announcement, once, in the event's first week.</summary>
    void DisplayLoadInPopupIfNeeded();

    /// <summary>Step 4: the reminder of the upcoming event, at most once per bucket; it may come after later steps.</summary>
    void CheckPromptForReminder();

    /// <summary>Step 7 after an event run: the event's popup again, unless it was just closed.</summary>
    void ShowUnfinishedEventChallenge(bool didCloseLiveEventPopup);
}

/// <summary>
/// What the features above the screens bring to the title's chain, built by the composition root and kept on the
/// host: the login bonus, the ended daily-challenge trials, the unfinished daily challenge, the live event's prompts
/// and the community events' rewards. A chain run on a host that was never handed them is a wiring fault.
/// </summary>
public sealed class TitleChainSteps
{
    public TitleChainSteps(Action showDailyLoginBonus, Action showExpiredDailySkins, Action<bool> showUnfinishedDailyChallenge,
        ITitleEventPrompts eventPrompts, Func<IEnumerator?> rewardEndedCommunityEvents)
    {
        ShowDailyLoginBonus = showDailyLoginBonus ?? throw new ArgumentNullException(nameof(showDailyLoginBonus));
        ShowExpiredDailySkins = showExpiredDailySkins ?? throw new ArgumentNullException(nameof(showExpiredDailySkins));
        ShowUnfinishedDailyChallenge = showUnfinishedDailyChallenge ?? throw new ArgumentNullException(nameof(showUnfinishedDailyChallenge));
        EventPrompts = eventPrompts ?? throw new ArgumentNullException(nameof(eventPrompts));
        RewardEndedCommunityEvents = rewardEndedCommunityEvents ?? throw new ArgumentNullException(nameof(rewardEndedCommunityEvents));
    }

    /// <summary>The live host's steps.</summary>
    public static TitleChainSteps Current => GameServices.Service<TitleChainSteps>();

    /// <summary>Shows the daily login bonus when the day's gift is due; does not wait for it.</summary>
    public Action ShowDailyLoginBonus { get; }

    /// <summary>Shows the daily-challenge trials that ended since they were last shown.</summary>
    public Action ShowExpiredDailySkins { get; }

    /// <summary>Offers the daily challenge again after a challenge run left it unfinished (its argument: coins wait to be counted up).</summary>
    public Action<bool> ShowUnfinishedDailyChallenge { get; }

    /// <summary>The live event's prompts (the free game, the daily display, the load-in, the reminder).</summary>
    public ITitleEventPrompts EventPrompts { get; }

    /// <summary>Grants the skins of ended community events the player took part in (showing their completed popup), as a routine; none when there is nothing to grant.</summary>
    public Func<IEnumerator?> RewardEndedCommunityEvents { get; }
}

/// <summary>Returning-player rewards: the reward popup when one is pending; ends the chain in a mini-game.</summary>
public sealed class ReturningUserPopupHandler : BaseHandler
{
    public override IEnumerator Handle()
    {
        if (GameStateManager.CurrentGameType == GameType.MiniGame)
        {
            yield break;
        }
        ReturnUserRewards.ShowPending();
        Finish();
    }
}

/// <summary>
/// Newly unlocked skins, one popup at a time. The very first title (no level finished yet) ends the chain here,
/// so a new player is not met by a row of popups.
/// </summary>
public sealed class CurrentUnlockedSkinsPopupHandler : BaseHandler
{
    public override IEnumerator Handle()
    {
        if (LevelProgressionManager.TotalLevelsFinished <= 0)
        {
            yield break;
        }
        new SkinUnlockPopups(Finish).Handle();
        yield return null;
    }
}

/// <summary>The free-game offer, the only step of its chain: the popup's close runs the eight steps.</summary>
public sealed class LiveEventFreeGameHandler : FrameStepHandler
{
    protected override void Run() => TitleChainSteps.Current.EventPrompts.CheckPromptForFreeGameOffer();
}

/// <summary>The once-a-day event display, the only step of its chain: the popup's close runs the eight steps.</summary>
public sealed class LiveEventDailyDisplayUtilityHandler : FrameStepHandler
{
    protected override void Run()
    {
        var events = TitleChainSteps.Current.EventPrompts;
        if (events.CanDisplayLiveEventForToday)
        {
            events.DisplayDailyLiveEventPopup();
        }
    }
}

/// <summary>The event's launch announcement; the chain goes on a frame later while it is on screen.</summary>
public sealed class LoadInPopupHandler : FrameStepHandler
{
    protected override void Run() => TitleChainSteps.Current.EventPrompts.DisplayLoadInPopupIfNeeded();
}

/// <summary>The reminder of an upcoming event: its check starts a load and the chain goes on a frame later.</summary>
public sealed class LiveEventReminderHandler : FrameStepHandler
{
    protected override void Run() => TitleChainSteps.Current.EventPrompts.CheckPromptForReminder();
}

/// <summary>The daily login bonus when its day is due; the chain goes on a frame later without waiting for it.</summary>
public sealed class DailyLoginRewardDisplayHelper : FrameStepHandler
{
    protected override void Run() => TitleChainSteps.Current.ShowDailyLoginBonus();
}

/// <summary>Daily-challenge trials that ended: their popup, once; the next step starts in the same frame.</summary>
public sealed class DailyChallengeSkinExpiredPopupHandler : BaseHandler
{
    public override IEnumerator Handle()
    {
        TitleChainSteps.Current.ShowExpiredDailySkins();
        Finish();
        yield return null;
    }
}

/// <summary>The unfinished daily challenge, offered again after a challenge run; quiet after a coin reward.</summary>
public sealed class UnfinishedDailyChallengeHandler : FrameStepHandler
{
    protected override void Run()
    {
        TitleChainSteps.Current.ShowUnfinishedDailyChallenge(WillAnimateCoins);
        if (!WillAnimateCoins && RunSession.Current.PreviousGameType == GameType.LiveEventChallenge)
        {
            TitleChainSteps.Current.EventPrompts.ShowUnfinishedEventChallenge(DidCloseLiveEventPopup);
        }
    }

    public UnfinishedDailyChallengeHandler(bool willAnimateCoins, bool didCloseLiveEventPopup)
    {
        WillAnimateCoins = willAnimateCoins;
        DidCloseLiveEventPopup = didCloseLiveEventPopup;
    }

    public bool WillAnimateCoins { get; }

    public bool DidCloseLiveEventPopup { get; }
}

/// <summary>Rewards of ended community events: waits half a second, grants them, then a frame; it does not wait for their popup.</summary>
public sealed class CommunityEventCompletedHandler : BaseHandler
{
    public const float GrantDelay = 0.5f;

    private static readonly Pebblewing.Engine.WaitForSeconds _Delay = new(GrantDelay);

    public override IEnumerator Handle()
    {
        yield return _Delay;
        if (TitleChainSteps.Current.RewardEndedCommunityEvents() is { } reward)
        {
            yield return reward;
        }
        yield return null;
        Finish();
    }
}
