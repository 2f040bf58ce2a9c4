using Pebblewing.Ads;
using Pebblewing.Framework;

namespace Pebblewing.Meta;

/// <summary>
/// The daily challenge's banner: the score to reach in challenge runs with the way there on a slider, the caged
/// skin, the time left of the challenge's day and a play button (through a video) whose look follows whether the
/// challenge can be played now. When the day runs out the mission and the skin are read again.
/// </summary>
public sealed class DailyChallengeBannerController : Behaviour
{
    public const string PlayButtonTextWithAdFormat = "dailychallenge.play_ad";
    public const string RequirementTextFormat = "unlockrule.reach_total_score";
    public const string TimerTextFormat = "dailychallenge.timertext";
    public const string BonusActiveFormat = "dailychallenge.x2scorebonusbanner";

    public static readonly Vector2 BannerSize = new(900f, 420f);

    // The desktop's flat art draws a button's looks as face colours; a look's sprite stays empty unless one is given.
    public static readonly Color32 EnabledColour = UiPalette.C(UiPalette.SwitchOn);
    public static readonly Color32 DisabledColour = UiPalette.C(UiPalette.Stone);

    private readonly Action<OnRewardedVideoAvailabilityChangedEvent> _OnVideoAvailability;
    private readonly Action<OnInterstitialAvailabilityChangedEvent> _OnInterstitialAvailability;

    private SimpleTextComponent? _MissionDescription;
    private UiText? _RewardProgressText;
    private SimpleTextComponent? _TimerText;
    private SimpleTextComponent? _PlayButtonText;
    private UiButton? _PlayButton;
    private UiImage? _PlayButtonFace;
    private ProgressSlider? _ProgressSlider;
    private UiImage? _SkinPreviewImage;
    private int _TimerSecond = -1;

    public Sprite? EnabledButtonSprite;
    public Sprite? EnabledButtonPressedSprite;
    public Sprite? DisabledButtonSprite;
    public Sprite? DisabledButtonPressedSprite;

    public DailyChallengeBannerController()
    {
        _OnVideoAvailability = _ => SetupPlayButton(DailyChallengeManager.IsEnabled);
        _OnInterstitialAvailability = _ => SetupPlayButton(DailyChallengeManager.IsEnabled);
    }

    public SimpleTextComponent? MissionDescription => _MissionDescription;

    public UiText? RewardProgressText => _RewardProgressText;

    public SimpleTextComponent? TimerText => _TimerText;

    public SimpleTextComponent? PlayButtonText => _PlayButtonText;

    public UiButton? PlayButton => _PlayButton;

    public ProgressSlider? ProgressSlider => _ProgressSlider;

    public UiImage? SkinPreviewImage => _SkinPreviewImage;

    /// <summary>The play button shows its enabled look (and so takes taps).</summary>
    public bool IsPlayButtonEnabled { get; private set; }

    /// <summary>The sprite the play button shows pressed, kept with its look.</summary>
    public Sprite? PlayButtonPressedSprite { get; private set; }

    /// <summary>Times the day ran out while the banner was shown.</summary>
    public int TimerExpiredCount { get; private set; }

    /// <summary>The banner under <paramref name="parent"/>, at <paramref name="offset"/> from its centre.</summary>
    public static DailyChallengeBannerController Create(SceneObject parent, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var card = UiBuilder.AddCard(parent, "DailyChallengeBanner", offset, BannerSize);
        // Built switched off: the banner reads the challenge when it is first shown, with its parts all there.
        var active = card.SceneObject.ActiveSelf;
        card.SceneObject.SetActive(false);
        var banner = card.SceneObject.AddComponent<DailyChallengeBannerController>();
        var root = card.SceneObject;
        banner._SkinPreviewImage = DailyChallengePopups.AddSkinImage(root, "SkinPreview", new Vector2(-320f, -40f), 200f);
        banner._MissionDescription = UiBuilder.AddTermText(root, "MissionDescription", new Vector2(110f, -150f), new Vector2(620f, 80f), string.Empty, 44f, UiPalette.Ink);
        var back = UiBuilder.AddBox(root, "ProgressSlider", new Vector2(110f, -60f), new Vector2(600f, 56f), UiPalette.Stone);
        back.RaycastTarget = false;
        var fill = UiBuilder.AddBox(back.SceneObject, "ProgressFill", Vector2.Zero, new Vector2(600f, 56f), UiPalette.Sun);
        fill.RaycastTarget = false;
        banner._RewardProgressText = UiBuilder.AddText(back.SceneObject, "RewardProgressText", Vector2.Zero, new Vector2(600f, 56f), string.Empty, 38f, UiPalette.Ink);
        banner._RewardProgressText.RaycastTarget = false;
        var slider = back.SceneObject.AddComponent<ProgressSlider>();
        slider.Slider = fill;
        slider.ProgressText = UiBuilder.Localised(banner._RewardProgressText, string.Empty);
        banner._ProgressSlider = slider;
        banner._TimerText = UiBuilder.AddTermText(root, "TimerText", new Vector2(-320f, 130f), new Vector2(220f, 60f), string.Empty, 40f, UiPalette.Ink);
        banner._PlayButton = UiBuilder.AddTermButton(root, "PlayButton", new Vector2(110f, 100f), new Vector2(520f, 120f), UiPalette.SwitchOn,
            PlayButtonTextWithAdFormat, banner.OnPlayButtonPressed, out var label);
        banner._PlayButtonText = label;
        foreach (var child in banner._PlayButton.SceneObject.Children)
        {
            if (child.Name == "PlayButtonFace")
            {
                banner._PlayButtonFace = child.GetComponent<UiImage>();
            }
        }
        card.SceneObject.SetActive(active);
        return banner;
    }

    protected override void OnEnable()
    {
        SetupMissionDisplay();
        DailyChallengePopups.ShowSkin(_SkinPreviewImage, DailyChallengeManager.GetCurrentSkinKey());
        SetupPlayButton(DailyChallengeManager.IsEnabled);
        _TimerSecond = -1;
        UpdateTimer(fireExpiry: false);
        GlobalObserver.AddObserver(_OnVideoAvailability);
        GlobalObserver.AddObserver(_OnInterstitialAvailability);
    }

    protected override void OnDisable()
    {
        GlobalObserver.RemoveObserver(_OnVideoAvailability);
        GlobalObserver.RemoveObserver(_OnInterstitialAvailability);
    }

    protected override void Update() => UpdateTimer(fireExpiry: true);

    /// <summary>The score to reach, and the slider from the start of its step to it showing the score made so far.</summary>
    public void SetupMissionDisplay()
    {
        var required = DailyChallengeManager.RequiredProgress;
        _MissionDescription?.SetLocalisedTextFormat(RequirementTextFormat, required);
        if (_ProgressSlider != null)
        {
            _ProgressSlider.MinValue = required - DailyChallengeManager.RequiredProgressInThreshold;
            _ProgressSlider.MaxValue = required;
            _ProgressSlider.Progress = DailyChallengeManager.CurrentProgress;
        }
    }

    /// <summary>The enabled or the disabled look, and the play text.</summary>
    public void SetupPlayButton(bool shouldEnable)
    {
        IsPlayButtonEnabled = shouldEnable;
        if (shouldEnable)
        {
            SetPlayButtonSprites(EnabledButtonSprite, EnabledButtonPressedSprite);
        }
        else
        {
            SetPlayButtonSprites(DisabledButtonSprite, DisabledButtonPressedSprite);
        }
        if (_PlayButtonFace != null)
        {
            _PlayButtonFace.Color = shouldEnable ? EnabledColour : DisabledColour;
        }
        _PlayButtonText?.SetLocalisedTextFormat(PlayButtonTextWithAdFormat);
    }

    /// <summary>The button's image and its pressed sprite; its other looks stay as they are.</summary>
    public void SetPlayButtonSprites(Sprite? defaultSprite, Sprite? pressedSprite)
    {
        if (_PlayButtonFace != null)
        {
            _PlayButtonFace.Sprite = defaultSprite;
        }
        PlayButtonPressedSprite = pressedSprite;
    }

    /// <summary>The challenge's day ran out: the new day's mission and skin.</summary>
    public void HandleTimerExpiredEvent()
    {
        TimerExpiredCount++;
        SetupMissionDisplay();
        DailyChallengePopups.ShowSkin(_SkinPreviewImage, DailyChallengeManager.GetCurrentSkinKey());
    }

    /// <summary>
    /// Starts the challenge through its video. A button showing its disabled look does nothing: without a caged skin
    /// or a video ready there is no challenge to start.
    /// </summary>
    public void OnPlayButtonPressed()
    {
        if (!IsPlayButtonEnabled)
        {
            return;
        }
        DailyFeatureLinks.Current.StartDailyChallenge();
    }

    // The time left of the challenge's day, rewritten once a second; reaching zero ends the day once.
    private void UpdateTimer(bool fireExpiry)
    {
        var left = DailyChallengeManager.TimeLeftBeforeReset();
        var second = Math.Max(0, (int)Math.Ceiling(left.TotalSeconds));
        if (second == _TimerSecond)
        {
            return;
        }
        // The day ends at zero, or, between two frames, the count starts again from the new day's length.
        var expired = fireExpiry && _TimerSecond > 0 && (second == 0 || second > _TimerSecond);
        _TimerSecond = second;
        _TimerText?.SetLocalisedTextFormat(TimerTextFormat, second / 3600, second / 60 % 60, second % 60);
        if (expired)
        {
            HandleTimerExpiredEvent();
        }
    }
}
