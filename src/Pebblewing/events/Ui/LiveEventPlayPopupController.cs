using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>
/// A live-event popup with a play and a close button. Play shows as playable only while an event game can be started
/// now (the next game forced free, or the event accessible), follows the rewarded video's readiness frame by frame,
/// and a tap is taken only while it shows so: a play that looks disabled never plays.
/// </summary>
public abstract class LiveEventPlayPopupController : BasePopupController
{
    public const string PLAY_TEXT = "liveevent.play";
    public const string PLAY_AD_TEXT = "liveevent.play_ad";
    public const string FREE_GAME_TEXT = "liveevent.free_game_string";

    public SimpleTextComponent? PlayButtonText;
    public UiButton? PlayButton;
    public UiImage? PlayButtonFace;

    private bool _PlayAllowed;

    /// <summary>The next event game starts without an ad (a stored flag the banner and the event popups share).</summary>
    public static bool ForcePlayEvent
    {
        get => LiveEventPopupNewController.ForcePlayEvent;
        set => LiveEventPopupNewController.ForcePlayEvent = value;
    }

    /// <summary>Play takes a tap now.</summary>
    protected bool PlayAllowed => _PlayAllowed;

    /// <summary>The popup's own name, for hiding it.</summary>
    protected abstract string OwnPopupName { get; }

    /// <summary>The play button (its face and its words, the video's term until the popup says otherwise) and the close button; Back closes.</summary>
    protected static void AddPlayAndClose(UIPopup popup, SceneObject panel, LiveEventPlayPopupController c, float playY, float closeY)
    {
        c.PlayButton = PopupUi.AddButton(popup, panel, "PlayButton", new Vector2(0f, playY), string.Empty, c.OnPlayButtonTapped, UiPalette.SwitchOn);
        c.PlayButtonFace = c.PlayButton.SceneObject.Children[0].GetComponent<UiImage>();
        c.PlayButtonText = UiBuilder.Localised(c.PlayButton.SceneObject.Children[1].GetComponent<UiText>()!, PLAY_AD_TEXT);
        EventScreenParts.AddClose(popup, panel, closeY, c.OnCloseButtonTapped);
    }

    /// <summary>Playable when forced, else when <paramref name="accessible"/>, and only while an event game can be started now; the look follows.</summary>
    protected void RefreshPlay(bool accessible)
    {
        _PlayAllowed = (ForcePlayEvent || accessible) && LiveEventManager.CanPlayEventGame(ForcePlayEvent);
        if (PlayButtonFace != null)
        {
            PlayButtonFace.Color = UiPalette.C(_PlayAllowed ? UiPalette.SwitchOn : UiPalette.SwitchOff);
        }
    }

    // The rewarded video can become ready or go while the popup is up: the play button follows it.
    protected override void Update() => RefreshPlay(LiveEventManager.IsAccessible);

    public void OnPlayButtonTapped()
    {
        if (!_PlayAllowed || !LiveEventManager.IsActive || !(LiveEventManager.IsAccessible || ForcePlayEvent))
        {
            return;
        }
        Analytics.LogManager.HandleDailyChallengePopupPlay();
        if (EventScreenParts.PlayEventGame())
        {
            PopupManager.HidePopupWithName(OwnPopupName);
        }
    }

    public virtual void OnCloseButtonTapped()
    {
        Analytics.LogManager.HandleDailyChallengePopupClose();
        PopupManager.HidePopupWithName(OwnPopupName);
    }
}
