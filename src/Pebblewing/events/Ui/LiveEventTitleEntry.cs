using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Events;

/// <summary>The running live event as the title's daily button sees it.</summary>
public sealed class LiveEventTitleButton : ITitleLiveEvent
{
    public bool HasLiveEvent => LiveEventTitleEntry.HasLiveEvent;

    public string? LockedSkinKey => LiveEventManager.GetCurrentLockedEventSkin();

    public string? TimeLeftText => LiveEventManager.TimeLeftBeforeEventEndInString();

    public void HandleEventState() => LiveEventManager.HandleEventState();

    public void OpenEventPopup()
    {
        LiveEventManager.DidDisplayEventChallengePopup = true;
        PopupManager.ShowPopupWithName(PopupName.LIVE_EVENT_BUDDY_RESCUE);
    }
}

/// <summary>
/// The live event on the title: its banner in the button group, shown while an event can be played, and the title's
/// own offer of the event, at most once a server day. The day is the server's: the last showing is kept as a date and
/// the offer is due again once today's server midnight has passed it.
/// </summary>
public sealed class LiveEventTitleEntry : Behaviour
{
    /// <summary>Seconds between the banner's looks at the event.</summary>
    public const float CheckSeconds = 1f;

    private TitleUIController? _Title;
    private float _CheckTime;
    private bool _OfferPending;
    private bool _Preloaded;

    public LiveEventBannerController? Banner { get; private set; }

    /// <summary>An event runs with its art ready and skins still to win.</summary>
    public static bool HasLiveEvent =>
        LiveEventManager.LiveEvent is { AssetsReady: true } && LiveEventManager.IsActive && !LiveEventManager.UnlockedAllRewards;

    /// <summary>Puts the banner into the title of <paramref name="scene"/>'s manager.</summary>
    public static LiveEventTitleEntry? AttachToTitle(BaseSceneManager scene)
    {
        if (scene?.TitleScreenUIController is not TitleUIController title || title.ButtonsGroup is not { } group)
        {
            return null;
        }
        var root = new SceneObject("LiveEventTitleEntry", group);
        var entry = root.AddComponent<LiveEventTitleEntry>();
        entry._Title = title;
        entry.Banner = LiveEventBannerController.Create(group);
        return entry;
    }

    /// <summary>
    /// The title's offer of the event is due: it has rewards left, is active and can be played now, the player is far
    /// enough in the campaign, past the first-level tutorial, the next level is no mini-game and no revive happened
    /// in the current game.
    /// </summary>
    public static bool ShouldShowLiveEventPopup =>
        !LiveEventManager.UnlockedAllRewards && LiveEventManager.IsActive && LiveEventManager.IsAccessible
        && LevelProgressionManager.CurrentClassicLevel >= (SharedAppConfig.LocalConfig?.GameConfig?.LiveOpsLevel ?? 0)
        && !(BasicsTutorialManager.Manager?.WillTutorialShow() ?? false)
        && LiveEventManager.LiveEvent is { AssetsReady: true }
        && !MiniGameManager.IsNextLevelMinigame
        && !RunSession.Current.DidReviveInCurrentGame;

    protected override void OnEnable()
    {
        _CheckTime = 0f;
        _OfferPending = true;
        RefreshBanner();
    }

    protected override void Update()
    {
        // The offer comes a frame after the title shows, once the title has taken its own back key: the popup's
        // back key is then the one on top.
        if (_OfferPending)
        {
            _OfferPending = false;
            OfferEventIfDue();
        }
        _CheckTime += GameTime.UnscaledDeltaTime;
        if (_CheckTime < CheckSeconds)
        {
            return;
        }
        _CheckTime = 0f;
        RefreshBanner();
    }

    private static void OfferEventIfDue()
    {
        if (LiveEventManager.CanDisplayEventChallengePopup && ShouldShowLiveEventPopup)
        {
            LiveEventManager.HandleEventChallengePopupShown();
            PopupManager.ShowPopupWithName(PopupName.LIVE_EVENT_BUDDY_RESCUE);
        }
    }

    // The banner stands while an event can be played and the title shows its buttons.
    private void RefreshBanner()
    {
        if (Banner == null)
        {
            return;
        }
        var show = HasLiveEvent && TitleUIController.ShouldShowButtons;
        if (Banner.SceneObject.ActiveSelf != show)
        {
            Banner.SceneObject.SetActive(show);
        }
        if (show && !_Preloaded)
        {
            // The banner's info button opens the event popup: it is made while the title stands, not at the tap.
            _Preloaded = true;
            PopupManager.Preload(PopupName.LIVE_EVENT)?.SceneObject.GetComponent<LiveEventMissionsPopupController>()?.Prebuild();
        }
    }
}
