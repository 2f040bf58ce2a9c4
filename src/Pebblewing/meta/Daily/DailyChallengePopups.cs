/*
 * Builds the daily challenge's two popups and decides when they open. Register hands the popup
 * manager a factory per popup name, and later calls fetch or show popups by that name. One popup
 * reads the key ladder from the save file each time it is enabled and starts a run from its play
 * button; the other is given a list of ended trials and picks one of three picture layouts for it.
 * Both draw skins through the same icon helper, and the ladder itself is only read here, never
 * changed.
 */
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>The daily challenge's popups and its two steps of the title's chain.</summary>
public static class DailyChallengePopups
{
    /// <summary>Makes the popups known; the composition root puts the two steps in the title's chain.</summary>
    public static void Register()
    {
        // Popups are asked for by name, so this has to run before either Show method below can
        // find one; DailyChallengeManagerComponent calls it while it initialises.
        PopupManager.RegisterPopupFactory(PopupName.DAILY_CHALLENGE, DailyChallengePopupController.Create);
        PopupManager.RegisterPopupFactory(PopupName.DAILY_CHALLENGE_TIME_OUT, DailyChallengeTimeOutPopupController.Create);
        PopupManager.RegisterPopupFactory(PopupName.SECRET_SKIN, SecretSkinPopupController.Create);
    }

    /// <summary>Trials that ended and were not shown yet: one popup for them, after which they count as shown.</summary>
    public static void ShowExpiredTrials()
    {
        // Despite the method's name, SetUpSkinPreviews treats the entries of this list as rule ids
        // and looks each one up in the rule database.
        var expired = SkinProgressionManager.GetListOfExpiredSkinKeys(true);
        // The pattern turns away both a null list and an empty one, so no popup is created when
        // there is nothing to report.
        if (expired is not { Count: > 0 })
        {
            return;
        }

        var popup = PopupManager.GetPopup(PopupName.DAILY_CHALLENGE_TIME_OUT);
        var controller = popup?.GetComponent<DailyChallengeTimeOutPopupController>();
        // Leaving here skips the marking step below, so trials that could not be displayed stay
        // pending for a later call.
        if (popup == null || controller == null)
        {
            return;
        }

        // The pictures are chosen before the popup is shown, and the trials are marked as shown
        // last, once the popup has been handed over for display.
        controller.SetUpSkinPreviews(expired);
        PopupManager.ShowCreatedPopup(popup, false);
        SkinProgressionManager.ToggleShownForExpiredSkins();
    }

    /// <summary>After a challenge run that left the challenge unfinished, its popup again (not after a coin reward).</summary>
    public static void ShowUnfinishedDailyChallenge(bool willAnimateCoins)
    {
        if (willAnimateCoins || DailyFeatureLinks.Current.PreviousGameType() != GameType.DailyChallenge)
        {
            return;
        }

        // Progress here is the challenge score added up over runs against its own requirement, not
        // the key count that the popup displays. Without a save file the requirement is 0, so the
        // comparison fails and nothing opens. IsEnabled further demands a target skin and a ready
        // video, because the popup's play button would be dead without them.
        if (DailyChallengeManager.CurrentProgress < DailyChallengeManager.RequiredProgress && DailyChallengeManager.IsEnabled
            && !CurrentUnlockedSkinsHandler.DidEquipSkinFromPopup && !DailyChallengeManager.IsUnlockedAllSecretSkins())
        {
            PopupManager.ShowPopupWithName(PopupName.DAILY_CHALLENGE);
        }
    }

    /// <summary>A square skin picture on <paramref name="panel"/> that takes no taps.</summary>
    internal static UiImage AddSkinImage(SceneObject panel, string name, Vector2 offset, float size) =>
        UiBuilder.AddDisplay<UiImage>(panel, name, offset, new Vector2(size, size));

    /// <summary>The skin's icon in <paramref name="image"/>, through the skins' icon service; none for no key.</summary>
    internal static void ShowSkin(UiImage? image, string? skinKey)
    {
        if (image == null)
        {
            return;
        }
        // An empty key clears the picture, so an image that is used again does not keep the skin
        // it showed before.
        if (string.IsNullOrEmpty(skinKey))
        {
            image.Sprite = null;
            return;
        }
        // The sprite is set only when the icon service calls back. It becomes null if the preview
        // names no sprite or if there is no atlas to look it up in.
        SkinPreviewManager.LoadPlayerSkinIcon(skinKey, preview => image.Sprite = preview.Sprite == null ? null : Graphics.Atlas?.Get(preview.Sprite));
    }
}

/// <summary>"DailyChallenge": the caged skin, the keys collected towards it, and the play button (through a video).</summary>
public sealed class DailyChallengePopupController : BasePopupController
{
    /// <summary>
    /// Formatted with two arguments in this order: the key requirement, then the localised skin
    /// name.
    /// </summary>
    public const string BUDDY_RESCUE_KEYS_TEXT = "buddyrescue.daily_challenge_requirement";
    public const string HEADER_TEXT = "buddyrescue.header";
    public const string PLAY_BUTTON_TEXT = "dailychallenge.play_ad";

    /// <summary>
    /// The widgets are null until Create has built them, which is why the methods below check
    /// before using them.
    /// </summary>
    private SimpleTextComponent? _RequirementText;
    private UiImage? _ProgressFill;
    private UiText? _ProgressText;
    private UiImage? _SkinPreviewImage;
    private UiButton? _PlayButton;

    public UiButton? PlayButton => _PlayButton;

    public UiText? ProgressText => _ProgressText;

    public SimpleTextComponent? RequirementText => _RequirementText;

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, c) = PopupControllers.Create<DailyChallengePopupController>(canvas, PopupName.DAILY_CHALLENGE, new Vector2(900f, 1180f));
        PopupUi.AddTerm(panel, "Header", new Vector2(0f, -480f), new Vector2(840f, 110f), HEADER_TEXT, 76f);
        var cage = UiBuilder.AddDisplay<UiImage>(panel, "Cage", new Vector2(0f, -190f), new Vector2(380f, 380f));
        cage.Color = Color32.FromHex(0x8E96A3);
        c._SkinPreviewImage = DailyChallengePopups.AddSkinImage(panel, "SkinPreview", new Vector2(0f, -190f), 300f);
        // Four bars at x = -135, -45, 45 and 135, evenly spread over the 380-wide cage around the
        // skin picture.
        for (var i = 0; i < 4; i++)
        {
            var bar = UiBuilder.AddDisplay<UiImage>(panel, "CageBar" + i, new Vector2(-135f + 90f * i, -190f), new Vector2(14f, 380f));
            bar.Color = Color32.FromHex(0x4A4F5A);
        }
        c._RequirementText = PopupUi.AddTerm(panel, "RequirementText", new Vector2(0f, 70f), new Vector2(840f, 140f), string.Empty, 52f);
        var back = UiBuilder.AddDisplay<UiImage>(panel, "ProgressSlider", new Vector2(0f, 180f), new Vector2(700f, 70f));
        back.Color = Color32.FromHex(UiPalette.Stone);
        // The fill has the same size and centre as its background, so its FillAmount is directly
        // the share of the bar that is coloured.
        c._ProgressFill = UiBuilder.AddDisplay<UiImage>(back.SceneObject, "ProgressFill", Vector2.Zero, new Vector2(700f, 70f));
        c._ProgressFill.Color = Color32.FromHex(UiPalette.Sun);
        c._ProgressText = UiBuilder.AddDisplay<UiText>(back.SceneObject, "ProgressText", Vector2.Zero, new Vector2(700f, 70f));
        (c._ProgressText.FontSize, c._ProgressText.Color, c._ProgressText.Alignment) = (48f, Color32.FromHex(UiPalette.Ink), TextAlignment.Center);
        c._PlayButton = PopupUi.AddButton(popup, panel, "PlayButton", new Vector2(0f, 330f), PLAY_BUTTON_TEXT, c.OnPlayButtonPressed, UiPalette.SwitchOn);
        PopupUi.AddButton(popup, panel, "CloseButton", new Vector2(0f, 480f), "skinstore.close", c.OnCloseButtonPressed, UiPalette.Stone);
        // Back runs the same handler as the close button, so it is logged as a close too.
        PopupUi.CloseOnBack(popup, c.OnCloseButtonPressed);
        return popup;
    }

    protected override void OnEnable()
    {
        // Texts, bar and picture are refreshed only here, so they show the ladder as it was when
        // the popup was enabled; Update keeps just the play button current.
        Analytics.LogManager.HandleDailyChallengePopupShow();
        Refresh();
        SetupPlayButton(DailyChallengeManager.IsEnabled);
    }

    // The play button follows the video's readiness while the popup is open.
    protected override void Update() => SetupPlayButton(DailyChallengeManager.IsEnabled);

    // The ladder as it stands: what the keys free and how many of them there are.
    private void Refresh()
    {
        var record = PersistenceManager.GetCurrentSaveFile()?.BuddyRescueProgressionData;
        var required = record?.CurrentKeyRequirement ?? 0;
        var collected = record?.TotalKeysCollected ?? 0;
        // Null when the manager component is not registered or the target has no rule or skin; the
        // name then stays empty and the picture blank.
        var skinKey = DailyChallengeManager.GetCurrentSkinKey();
        var skinName = string.IsNullOrEmpty(skinKey) ? string.Empty : LocalisationManager.Localise(skinKey);
        _RequirementText?.SetLocalisedTextFormat(BUDDY_RESCUE_KEYS_TEXT, required, skinName);
        // Both numbers are running totals, so the bar does not restart at zero after a grant: with
        // a first requirement of 10 and a growth of 10, the next requirement is 10 + 20 = 30 and
        // the popup opens at 10/30, one third full. The float cast avoids integer division, and a
        // requirement of 0, as without a save file, gives an empty bar instead of a division by
        // zero.
        if (_ProgressFill != null)
        {
            _ProgressFill.FillAmount = required <= 0 ? 0f : Math.Clamp(collected / (float)required, 0f, 1f);
        }
        if (_ProgressText != null)
        {
            _ProgressText.Text = collected.ToString(CultureInfo.InvariantCulture) + "/" + required.ToString(CultureInfo.InvariantCulture);
        }
        DailyChallengePopups.ShowSkin(_SkinPreviewImage, skinKey);
    }

    /// <summary>
    /// Update sets this again from IsEnabled, so a value passed in by another caller lasts only
    /// until the next Update.
    /// </summary>
    public void SetupPlayButton(bool isAvailable)
    {
        if (_PlayButton != null)
        {
            _PlayButton.Interactable = isAvailable;
        }
    }

    public void OnPlayButtonPressed()
    {
        // The method is public and can be called without a tap, so the button's state is checked
        // again before a run starts.
        if (_PlayButton is not { Interactable: true })
        {
            return;
        }

        Analytics.LogManager.HandleDailyChallengePopupPlay();
        PopupManager.HidePopupWithName(PopupName.DAILY_CHALLENGE);
        DailyFeatureLinks.Current.StartDailyChallenge();
    }

    public void OnCloseButtonPressed()
    {
        Analytics.LogManager.HandleDailyChallengePopupClose();
        PopupManager.HidePopupWithName(PopupName.DAILY_CHALLENGE);
    }
}

/// <summary>"DailyChallengeTimeOut": the daily-challenge skins whose day-long trial has ended.</summary>
public sealed class DailyChallengeTimeOutPopupController : BasePopupController
{
    public const string HEADER_TEXT = "dailychallenge.trial_ended";
    public const string UNLOCK_TEXT = "limitedrvpopup.unlock";
    public const string ONLY_ONE_LEFT_TEXT = "dailychallenge.trial_ended_one";

    private SceneObject? _OnlyOneLeftText;
    /// <summary>
    /// Slot order matters to SetUpSkinPreviews: 0 is the solo picture, 1 and 2 the duo, 3 to 5 the
    /// trio.
    /// </summary>
    private readonly UiImage?[] _Images = new UiImage?[6];

    /// <summary>The skin images shown now (solo, duo or trio).</summary>
    public int ShownImages { get; private set; }

    public bool IsOnlyOneShown => _OnlyOneLeftText is { ActiveSelf: true };

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, c) = PopupControllers.Create<DailyChallengeTimeOutPopupController>(canvas,
            PopupName.DAILY_CHALLENGE_TIME_OUT, new Vector2(900f, 1000f));
        PopupUi.AddTerm(panel, "Header", new Vector2(0f, -380f), new Vector2(840f, 110f), HEADER_TEXT, 66f);
        c._Images[0] = DailyChallengePopups.AddSkinImage(panel, "SkinPreviewSolo", new Vector2(0f, -120f), 300f);
        c._Images[1] = DailyChallengePopups.AddSkinImage(panel, "SkinPreviewDuoFirst", new Vector2(-170f, -120f), 260f);
        c._Images[2] = DailyChallengePopups.AddSkinImage(panel, "SkinPreviewDuoSecond", new Vector2(170f, -120f), 260f);
        // The trio's centres lie at x = -270, 0 and 270, filling slots 3, 4 and 5 from left to
        // right.
        for (var i = 0; i < 3; i++)
        {
            c._Images[3 + i] = DailyChallengePopups.AddSkinImage(panel, "SkinPreviewTrio" + i, new Vector2(-270f + 270f * i, -120f), 220f);
        }
        c._OnlyOneLeftText = PopupUi.AddTerm(panel, "OnlyOneLeft", new Vector2(0f, 90f), new Vector2(840f, 100f), ONLY_ONE_LEFT_TEXT, 48f).SceneObject;
        PopupUi.AddButton(popup, panel, "UnlockButton", new Vector2(0f, 240f), UNLOCK_TEXT, c.OnUnlockButtonPressed);
        PopupUi.AddButton(popup, panel, "CloseButton", new Vector2(0f, 390f), "skinstore.close", c.OnCloseButtonPressed, UiPalette.Stone);
        PopupUi.CloseOnBack(popup, c.OnCloseButtonPressed);
        return popup;
    }

    /// <summary>One, two or three of the ended skins, each by its rule's first reward.</summary>
    public void SetUpSkinPreviews(IReadOnlyList<string> ruleIds)
    {
        // A null list throws, while an empty one is accepted and leaves every picture hidden.
        ArgumentNullException.ThrowIfNull(ruleIds);
        // Everything is hidden first, so pictures from an earlier call with another count cannot
        // stay visible beside the new layout.
        _OnlyOneLeftText?.SetActive(false);
        foreach (var image in _Images)
        {
            image?.SceneObject.SetActive(false);
        }

        // Maps the number of ids to the first slot and the number of slots used. Two ids give (1,
        // 2), so slots 1 and 2; five ids give (3, 3), so slots 3 to 5 with the first three ids,
        // and the rest are not pictured.
        var (first, count) = ruleIds.Count switch
        {
            0 => (0, 0),
            1 => (0, 1),
            2 => (1, 2),
            _ => (3, 3),
        };
        _OnlyOneLeftText?.SetActive(count == 1);
        for (var i = 0; i < count; i++)
        {
            var image = _Images[first + i];
            image?.SceneObject.SetActive(true);
            // If the rule, its skin or the key is missing, the lookup yields null and ShowSkin
            // blanks the picture, though its object stays active and still counts in ShownImages.
            DailyChallengePopups.ShowSkin(image, SkinUnlockRuleDatabaseManager.FindRuleWithID(ruleIds[i])?.PlayerSkinAsset?.SkinKey);
        }
        ShownImages = count;
    }

    public void OnUnlockButtonPressed()
    {
        // The popup is hidden before the store opens. Unlike the close button, this way out logs
        // no close event.
        PopupManager.HidePopupWithName(PopupName.DAILY_CHALLENGE_TIME_OUT);
        DailyFeatureLinks.Current.ShowSkinStore();
        ShowLastOwnedSkin();
    }

    public void OnCloseButtonPressed()
    {
        // Logs the same close event as the challenge popup, so the two are not told apart by this
        // call.
        Analytics.LogManager.HandleDailyChallengePopupClose();
        PopupManager.HidePopupWithName(PopupName.DAILY_CHALLENGE_TIME_OUT);
        ShowLastOwnedSkin();
    }

    /// <summary>
    /// Both ways out of the popup end here. Without a save file the link receives null.
    /// </summary>
    private static void ShowLastOwnedSkin() =>
        DailyFeatureLinks.Current.ShowPlayerSkin(PersistenceManager.GetCurrentSaveFile()?.SkinProgressionData.RecentEquippedFullUnlockSkin);
}
