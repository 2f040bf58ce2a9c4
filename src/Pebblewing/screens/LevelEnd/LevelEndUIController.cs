using Pebblewing.Ads;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Screens;

/// <summary>
/// The screen after the level end is crossed: the coin balance, the world progression bar with the step just made,
/// a button that pays coins for a rewarded video and then goes on, and the next button (the continue button in the
/// challenges). The bar grows in, then steps; the buttons take taps once the card has appeared.
/// </summary>
public sealed class LevelEndUIController : AnimatedScreen
{
    public const string TITLE_KEY = "gameplay.level_complete";
    public const string COINS_TEXT_FORMAT = "ui.coin_amount_right";
    public const string WATCH_AD_TEXT_FORMAT = "gameplay.get_rewarded_coins";
    public const string NEXT_KEY = "gameplay.next";
    public const string CONTINUE_KEY = "gameplay.continue";
    public const float LEVEL_PROGRESS_ANIMATION_DELAY = 0.1f;
    public const float LEVEL_PROGRESSION_START_SCALE = 0.05f;
    public const float LEVEL_PROGRESSION_SCALE_DURATION = 0.4f;

    /// <summary>Seconds after the step animation starts before the routine ends.</summary>
    public const float LEVEL_PROGRESSION_STEP_WAIT = 0.5f;

    public static readonly Vector2 CardOffset = new(0f, -80f);
    public static readonly Vector2 CardSize = new(960f, 1180f);
    public static readonly Vector2 NextOffset = new(0f, 400f);
    public static readonly Vector2 ActionSize = new(660f, 180f);

    private StyledTextComponent? _CoinsText;
    private UiButton? _AdRewardButton;
    private UiButton? _NextLevelButton;
    private UiButton? _ContinueButton;
    private LevelProgressionUIController? _LevelProgressionUI;
    private float _AnimationTime = -1f;
    private int _AnimationStage;

    public UiButton? NextButton => _NextLevelButton;

    /// <summary>The coin balance line.</summary>
    public StyledTextComponent? CoinsText => _CoinsText;

    public UiButton? ContinueButton => _ContinueButton;

    public UiButton? AdRewardButton => _AdRewardButton;

    public LevelProgressionUIController? LevelProgressionUI => _LevelProgressionUI;

    /// <summary>The bar's grow-and-step routine is running.</summary>
    public bool IsAnimatingProgression => _AnimationTime >= 0f;

    private static bool IsChallengeMode => GameStateManager.CurrentGameType is GameType.DailyChallenge or GameType.LiveEventChallenge;

    /// <summary>The coin bonus is offered outside the challenges while a video is ready.</summary>
    public static bool CanShowAdRewardButton => !IsChallengeMode && AdsManager.IsRVAvailable();

    // A popup over the screen takes the taps.
    protected override bool AreControlsAllowed => !PopupLayer.IsBlockingInput;

    // Back goes on, as the next (or continue) button does: the level is won and kept either way.
    protected override bool HandlesBack => true;

    protected override void OnBackPressed() => HandleNextLevelButtonPressed();

    public static LevelEndUIController Create(SceneObject canvas)
    {
        var screen = UiBuilder.AddScreen<LevelEndUIController>(canvas, "LevelEndPanel");
        var body = screen.AddShadedCard(CardOffset, CardSize, 110);
        UiBuilder.AddTermText(body, "Title", new Vector2(0f, -460f), TITLE_KEY, 110f, UiPalette.CardEdge);
        screen._CoinsText = UiBuilder.AddRichTermText(body, "CoinsText", new Vector2(0f, -300f), 90f, UiPalette.Ink);
        screen._LevelProgressionUI = LevelProgressionUIController.CreateOnCard(body, new Vector2(0f, -110f));
        screen._AdRewardButton = UiBuilder.AddTermButton(body, "AdRewardButton", new Vector2(0f, 160f), new Vector2(820f, 180f), UiPalette.Sky,
            WATCH_AD_TEXT_FORMAT, HandleVideoAdRewardButtonPressed, out var watchText);
        watchText.SetLocalisedTextFormat(WATCH_AD_TEXT_FORMAT, RewardManager.VideoAdCoinReward);
        screen._NextLevelButton = UiBuilder.AddTermButton(body, "NextButton", NextOffset, ActionSize, UiPalette.Leaf,
            NEXT_KEY, HandleNextLevelButtonPressed, out _);
        screen._ContinueButton = UiBuilder.AddTermButton(body, "ContinueButton", NextOffset, ActionSize, UiPalette.Leaf,
            CONTINUE_KEY, HandleNextLevelButtonPressed, out _);
        screen.AddControl(screen._AdRewardButton);
        screen.AddControl(screen._NextLevelButton);
        screen.AddControl(screen._ContinueButton);
        // The paper that falls over the won level; it lives in the world, with the scene.
        ConfettiManager.Create(canvas.Scene);
        return screen;
    }

    protected override void OnShow()
    {
        UpdateCoinText();
        _AdRewardButton?.SceneObject.SetActive(CanShowAdRewardButton);
        StopProgression();
        if (!LevelProgressionManager.AllLevelsFinished && !IsChallengeMode && _LevelProgressionUI != null)
        {
            _LevelProgressionUI.BeginEndLevelGrow(LEVEL_PROGRESSION_START_SCALE);
            _AnimationTime = 0f;
            _AnimationStage = 0;
        }
        else
        {
            _LevelProgressionUI?.SetActive(false);
        }
        _NextLevelButton?.SceneObject.SetActive(!IsChallengeMode);
        _ContinueButton?.SceneObject.SetActive(IsChallengeMode);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopProgression();
    }

    /// <summary>Rewrites the coin text with the balance, unless a coin bonus is about to count it up.</summary>
    public void UpdateCoinText()
    {
        if (RunSession.Current.HasCachedCoinsForAnimation)
        {
            return;
        }
        _CoinsText?.SetLocalisedTextFormat(COINS_TEXT_FORMAT, CoinManager.CurrentCoinCount);
    }

    // The bar: a short wait, a bouncy grow to full size, then the step (one level, or across to the next world).
    protected override void OnScreenUpdate()
    {
        if (_AnimationTime < 0f || _LevelProgressionUI == null)
        {
            return;
        }
        _AnimationTime += GameTime.UnscaledDeltaTime;
        var grow = (_AnimationTime - LEVEL_PROGRESS_ANIMATION_DELAY) / LEVEL_PROGRESSION_SCALE_DURATION;
        if (_AnimationStage == 0 && grow > 0f)
        {
            var t = MathF.Min(1f, grow);
            _LevelProgressionUI.GrowIn(LEVEL_PROGRESSION_START_SCALE, t);
            if (t >= 1f)
            {
                _AnimationStage = 1;
                _LevelProgressionUI.AnimateCurrentSegmentProgress();
            }
        }
        if (_AnimationStage == 1 && _AnimationTime >= LEVEL_PROGRESS_ANIMATION_DELAY + LEVEL_PROGRESSION_SCALE_DURATION + LEVEL_PROGRESSION_STEP_WAIT)
        {
            _AnimationTime = -1f;
            // Across to the next world: its background and ground slide in behind the card.
            if (_LevelProgressionUI.IsNextWorldTransition)
            {
                LevelThemeManager.AnimateNextWorldParallax();
                LevelThemeManager.AnimateTransitionTerrain();
            }
        }
    }

    private void StopProgression()
    {
        _AnimationTime = -1f;
        _LevelProgressionUI?.StopEndLevelGrow();
    }

    public static void HandleVideoAdRewardButtonPressed() => ScreenButtons.Press(ScreenButton.RewardedNextLevel);

    public static void HandleNextLevelButtonPressed()
    {
        RunSession.Current.PreviousGameType = GameStateManager.CurrentGameType;
        ScreenButtons.Press(ScreenButton.NextLevel);
    }

    public static void HandleRestartGameButtonTapped()
    {
        RunSession.Current.PreviousGameType = GameStateManager.CurrentGameType;
        ScreenButtons.Press(ScreenButton.Restart);
    }
}
