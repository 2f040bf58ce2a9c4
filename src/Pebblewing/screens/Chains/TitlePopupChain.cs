using System.Collections;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Skins;

namespace Pebblewing.Screens;

/// <summary>
/// What the player sees on the title after a level load, one popup after another: returning-player rewards, new
/// skins, event offers and reminders, the login bonus, challenge notices and community rewards. Each step decides
/// for itself; a step whose feature is not in the game passes on at once (or after its frame) and shows nothing.
/// </summary>
public static class TitlePopupChain
{
    /// <summary>The title decision after a level load: nothing after a challenge or mini-game, else the chain.</summary>
    public static void ShowPopupsOnTitleScreenShow()
    {
        if (GameStateManager.CurrentGameType is GameType.DailyChallenge or GameType.LiveEventChallenge or GameType.MiniGame)
        {
            return;
        }
        // The free-game offer and the once-a-day event display come with live events; without them, the chain.
        PopupChainRunner.Prompt(false);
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

/// <summary>
/// What the daily features above the screens bring to the title's chain, set once by the composition root: the
/// login bonus, the ended daily-challenge trials and the unfinished daily challenge. Without them the steps pass on.
/// </summary>
public static class TitlePopupSteps
{
    private sealed class State
    {
        public Action? ShowDailyLoginBonus;
        public Action? ShowExpiredDailySkins;
        public Action<bool>? ShowUnfinishedDailyChallenge;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>Shows the daily login bonus when the day's gift is due; does not wait for it.</summary>
    public static Action? ShowDailyLoginBonus
    {
        get => S.ShowDailyLoginBonus;
        set => S.ShowDailyLoginBonus = value;
    }

    /// <summary>Shows the daily-challenge trials that ended since they were last shown.</summary>
    public static Action? ShowExpiredDailySkins
    {
        get => S.ShowExpiredDailySkins;
        set => S.ShowExpiredDailySkins = value;
    }

    /// <summary>Offers the daily challenge again after a challenge run left it unfinished (its argument: coins wait to be counted up).</summary>
    public static Action<bool>? ShowUnfinishedDailyChallenge
    {
        get => S.ShowUnfinishedDailyChallenge;
        set => S.ShowUnfinishedDailyChallenge = value;
    }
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

/// <summary>A step that shows nothing in this game yet and passes on one frame later.</summary>
public abstract class NextFrameStep : BaseHandler
{
    public override IEnumerator Handle()
    {
        yield return null;
        Finish();
    }
}

/// <summary>The event load-in offer (no live events yet).</summary>
public sealed class LoadInPopupHandler : NextFrameStep;

/// <summary>The reminder of an upcoming event (no live events yet).</summary>
public sealed class LiveEventReminderHandler : NextFrameStep;

/// <summary>The daily login bonus when its day is due; the chain goes on a frame later without waiting for it.</summary>
public sealed class DailyLoginRewardDisplayHelper : BaseHandler
{
    public override IEnumerator Handle()
    {
        TitlePopupSteps.ShowDailyLoginBonus?.Invoke();
        yield return null;
        Finish();
    }
}

/// <summary>Daily-challenge trials that ended: their popup, once; the next step starts in the same frame.</summary>
public sealed class DailyChallengeSkinExpiredPopupHandler : BaseHandler
{
    public override IEnumerator Handle()
    {
        TitlePopupSteps.ShowExpiredDailySkins?.Invoke();
        Finish();
        yield return null;
    }
}

/// <summary>The unfinished daily challenge, offered again after a challenge run; quiet after a coin reward.</summary>
public sealed class UnfinishedDailyChallengeHandler : BaseHandler
{
    public override IEnumerator Handle()
    {
        TitlePopupSteps.ShowUnfinishedDailyChallenge?.Invoke(WillAnimateCoins);
        yield return null;
        Finish();
    }

    public UnfinishedDailyChallengeHandler(bool willAnimateCoins, bool didCloseLiveEventPopup)
    {
        WillAnimateCoins = willAnimateCoins;
        DidCloseLiveEventPopup = didCloseLiveEventPopup;
    }

    public bool WillAnimateCoins { get; }

    public bool DidCloseLiveEventPopup { get; }
}

/// <summary>Rewards of ended community events: waits half a second, grants (none yet), then a frame.</summary>
public sealed class CommunityEventCompletedHandler : BaseHandler
{
    public const float GrantDelay = 0.5f;

    private static readonly Pebblewing.Engine.WaitForSeconds _Delay = new(GrantDelay);

    public override IEnumerator Handle()
    {
        yield return _Delay;
        yield return null;
        Finish();
    }
}
