using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>The band of an event popup wears the event's own popup art when the event brings it.</summary>
public sealed class EventPopupBackground : Behaviour
{
    public UiImage? Band;

    protected override void OnEnable()
    {
        if (Band != null && LiveEventManager.LiveEvent?.PopupBackgroundSprite is { } art)
        {
            Band.Sprite = art;
            Band.Color = Color32.White;
        }
    }
}

/// <summary>
/// The parts the event screens share: the skin pictures (a skin's icon, under a cage while it is still to be
/// rescued), progress bars with their count, and the event's dates as the screens write them.
/// </summary>
internal static class EventScreenParts
{
    public const uint CageColor = 0x4A4F5A;
    public const uint CageBackColor = 0x8E96A3;
    public const uint TrackColor = 0xE4DCC8;
    public const uint RowColor = 0xFFFFFF;
    public const uint LockedRowColor = 0xEDE6D6;
    public const float LockedOpacity = 0.7f;

    /// <summary>A square skin picture that takes no taps.</summary>
    public static UiImage AddSkinImage(SceneObject parent, string name, Vector2 offset, float size)
    {
        var image = UiBuilder.AddDisplay<UiImage>(parent, name, offset, new Vector2(size, size));
        image.Sprite = null;
        return image;
    }

    /// <summary>Shows <paramref name="skinKey"/>'s icon (a downloaded skin's own, else the painted one); none hides the picture's sprite.</summary>
    public static void ShowSkin(UiImage? image, string? skinKey)
    {
        if (image == null)
        {
            return;
        }
        if (string.IsNullOrEmpty(skinKey))
        {
            image.Sprite = null;
            return;
        }
        var sprite = (PlayerSkinDatabaseManager.Find(skinKey) as PebblewingSkinnableObject)?.IconSprite ?? PlayerSkinArt.IconSpriteFor(skinKey);
        image.Sprite = Graphics.Atlas?.Get(sprite);
    }

    /// <summary>The first skin a rule rewards, or none.</summary>
    public static string? FirstRewardSkin(SkinUnlockRule? rule) => rule?.PlayerSkinAsset?.SkinKey is { Length: > 0 } key ? key : null;

    /// <summary>A cage over a skin picture: a grey back, then bars drawn over the skin (add the skin between the two).</summary>
    public static SceneObject AddCageBars(SceneObject parent, string name, Vector2 offset, float size)
    {
        var cage = UiBuilder.AddDisplay<UiElement>(parent, name, offset, new Vector2(size, size));
        const int Bars = 4;
        var step = size / (Bars + 1);
        for (var i = 0; i < Bars; i++)
        {
            var bar = UiBuilder.AddBox(cage.SceneObject, name + "Bar" + i, new Vector2(-size * 0.5f + step * (i + 1), 0f), new Vector2(size * 0.06f, size), CageColor);
            bar.RaycastTarget = false;
        }
        var top = UiBuilder.AddBox(cage.SceneObject, name + "Top", new Vector2(0f, -size * 0.5f), new Vector2(size, size * 0.07f), CageColor);
        top.RaycastTarget = false;
        var bottom = UiBuilder.AddBox(cage.SceneObject, name + "Bottom", new Vector2(0f, size * 0.5f), new Vector2(size, size * 0.07f), CageColor);
        bottom.RaycastTarget = false;
        return cage.SceneObject;
    }

    /// <summary>A progress bar: a track, a fill and the count written over it.</summary>
    public static ProgressSlider AddSlider(SceneObject parent, string name, Vector2 offset, Vector2 size, float fontSize, out UiText count)
    {
        var track = UiBuilder.AddBox(parent, name, offset, size, TrackColor);
        track.RaycastTarget = false;
        var fill = UiBuilder.AddBox(track.SceneObject, name + "Fill", Vector2.Zero, size, UiPalette.BarFill);
        fill.RaycastTarget = false;
        fill.FillAmount = 0f;
        count = UiBuilder.AddText(track.SceneObject, name + "Text", Vector2.Zero, size - new Vector2(16f, 4f), string.Empty, fontSize, UiPalette.Ink);
        var slider = track.SceneObject.AddComponent<ProgressSlider>();
        slider.Slider = fill;
        return slider;
    }

    /// <summary>Sets the bar to <paramref name="current"/> of <paramref name="maximum"/> and writes "current/maximum" on it.</summary>
    public static void SetSlider(ProgressSlider? slider, UiText? count, int current, int maximum)
    {
        if (slider != null)
        {
            slider.MaxValue = Math.Max(1, maximum);
            slider.Progress = Math.Clamp(current, 0, Math.Max(1, maximum));
        }
        if (count != null)
        {
            count.Text = current.ToString(CultureInfo.InvariantCulture) + "/" + maximum.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The event's first and last full days as the screens show them: the day after its start and the day before its
    /// end, each a calendar date of the event's Unix seconds.
    /// </summary>
    public static (string First, string Last) Dates(BaseLiveEvent liveEvent)
    {
        var (first, last) = LiveEventPrompts.DisplayDates(liveEvent);
        return (LocalizationDates.GetLocalizedDate(first), LocalizationDates.GetLocalizedDate(last));
    }

    /// <summary>Colours <paramref name="text"/> with one colour text (a mode other than the gradients).</summary>
    public static void Colour(StyledTextComponent? text, string colour, int mode = 0) => text?.SetTextColor(colour, mode);

    /// <summary>
    /// An event screen's play: an event game starts (through a video when one is needed) and the forced-game flag it
    /// used is spent. False, and nothing done, when the game cannot start now: a play that shows disabled never plays.
    /// </summary>
    public static bool PlayEventGame()
    {
        var force = LiveEventPopupNewController.ForcePlayEvent;
        if (!LiveEventManager.PlayEventGame(force))
        {
            return false;
        }
        if (force)
        {
            LiveEventPopupNewController.ForcePlayEvent = false;
        }
        return true;
    }

    /// <summary>A rich text (inline icons, colours) that shows what it is given and takes no taps.</summary>
    public static StyledTextComponent AddRich(SceneObject parent, string name, Vector2 offset, Vector2 size, float fontSize, uint colour)
    {
        var label = UiBuilder.AddRichText(parent, name, offset, size, fontSize, colour);
        var text = label.SceneObject.AddComponent<StyledTextComponent>();
        text.LocaliseOnStart = false;
        text.TextComponent = label;
        return text;
    }

    /// <summary>The band across an event popup's top with the event's name and, under it, its dates.</summary>
    public static (StyledTextComponent Header, StyledTextComponent Dates) AddHeaderBand(SceneObject panel, Vector2 panelSize, uint colour)
    {
        var top = -panelSize.Y * 0.5f;
        var band = UiBuilder.AddBox(panel, "HeaderBand", new Vector2(0f, top + 100f), new Vector2(panelSize.X, 200f), colour);
        band.RaycastTarget = false;
        band.SceneObject.AddComponent<EventPopupBackground>().Band = band;
        // A dark plate under the name and dates: the event's own text colours read on it over any art.
        var plate = UiBuilder.AddBox(panel, "HeaderPlate", new Vector2(0f, top + 108f), new Vector2(panelSize.X - 120f, 156f), UiPalette.Night, 215);
        plate.RaycastTarget = false;
        var header = AddRich(panel, "Header", new Vector2(0f, top + 70f), new Vector2(panelSize.X - 60f, 90f), 62f, UiPalette.White);
        var dates = AddRich(panel, "Duration", new Vector2(0f, top + 155f), new Vector2(panelSize.X - 60f, 60f), 42f, UiPalette.White);
        return (header, dates);
    }

    /// <summary>
    /// An event popup named <paramref name="name"/>: its panel, its controller <typeparamref name="T"/> on it, and the
    /// band across its top in <paramref name="band"/>'s colour with the event's name and dates.
    /// </summary>
    public static T CreateBandedPopup<T>(SceneObject canvas, string name, Vector2 size, uint band, out UIPopup popup, out SceneObject panel,
        out StyledTextComponent header, out StyledTextComponent dates)
        where T : BasePopupController, new()
    {
        (popup, panel, var controller) = PopupControllers.Create<T>(canvas, name, size);
        (header, dates) = AddHeaderBand(panel, size, band);
        return controller;
    }

    /// <summary>The popup's close button at <paramref name="y"/>; Back closes too.</summary>
    public static void AddClose(UIPopup popup, SceneObject panel, float y, Action close)
    {
        PopupUi.AddButton(popup, panel, "CloseButton", new Vector2(0f, y), "skinstore.close", close, UiPalette.Stone);
        PopupUi.CloseOnBack(popup, close);
    }

    /// <summary>A screen shown without the event it tells of keeps its texts as they were; debug builds say so.</summary>
    public static void WarnNoEvent()
    {
        if (BuildInfo.IsDebugBuild)
        {
            RuntimeLog.Warning("Showing live event popup w/o active live event");
        }
    }

    /// <summary>The coloured face of a button made by the UI kit (under its shadow and label), or none.</summary>
    public static UiImage? ButtonFace(UiButton? button)
    {
        if (button == null)
        {
            return null;
        }
        var name = button.SceneObject.Name + "Face";
        foreach (var child in button.SceneObject.Children)
        {
            if (child.Name == name)
            {
                return child.GetComponent<UiImage>();
            }
        }
        return null;
    }
}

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

    /// <summary>The next event game starts without an ad (a stored flag the banner and the event popups share).</summary>
    public static bool ForcePlayEvent
    {
        get => LiveEventPopupNewController.ForcePlayEvent;
        set => LiveEventPopupNewController.ForcePlayEvent = value;
    }

    public SimpleTextComponent? PlayButtonText;
    public UiButton? PlayButton;
    public UiImage? PlayButtonFace;

    private bool _PlayAllowed;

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
