using Pebblewing.Ads;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;

namespace Pebblewing.Screens;

/// <summary>
/// The screen after a fatal hit: the run's score and best, and the ways on. Revive (a rewarded video, or a life in
/// an event run), skip the level (a rewarded video, once the bird has died often enough in a row), points for a
/// video in the daily challenge, share a new best, and restart, whose label fades in after a moment so a revive
/// is seen first. Everything is worked out each time it is shown.
/// </summary>
public sealed class GameOverUIController : AnimatedScreen
{
    public const string TITLE_KEY = "gameplay.game_over";
    public const string TITLE_CHALLENGEMODE_KEY = "gameplay.nice_try";
    public const string RESTART_TEXT_KEY = "gameplay.restart";
    public const string RESTART_TEXT_ENDLESS_KEY = "gameplay.fly_home";
    public const string REVIVE_BUTTON_TEXT_LOCALISATION_KEY = "gameplay.revive";
    public const string REVIVE_NOAD_BUTTON_TEXT_LOCALISATION_KEY = "gameplay.revive_noad";
    public const string SKIP_BUTTON_TEXT_LOCALISATION_KEY = "gameplay.skip_level";
    public const string KEYS_COLLECTED_KEY = "gameplay.keys_collected";
    public const string POINTS_LABEL_KEY = "gameplay.current_score";
    public const string BEST_LABEL_KEY = "gameplay.best_score";
    public const string NEW_BEST_KEY = "gameplay.new_best";
    public const string SHARE_KEY = "gameplay.share";
    public const string RV_POINTS_KEY = "gameplay.rv_points";
    public const string LIVES_TEXT_FORMAT = "<sprite=12> x{0}";
    public const float FADE_IN_DELAY = 0.5f;
    public const float FADE_IN_DURATION = 0.7f;
    public const float SCORE_TEXT_PERCENT_ADJUSTMENT = 0.2f;

    public static readonly Vector2 CardOffset = new(0f, -60f);
    public static readonly Vector2 CardSize = new(920f, 1280f);
    public static readonly Vector2 ScorePanelSize = new(760f, 440f);
    public static readonly Vector2 ActionSize = new(660f, 180f);

    private SimpleTextComponent? _TitleText;
    private SimpleTextComponent? _ScoreText;
    private UiText? _CurrentScoreText;
    private UiText? _BestScoreText;
    private SceneObject? _BestText;
    private SceneObject? _NewBestScoreTag;
    private UiElement? _ScoreTextsPanel;
    private SimpleTextComponent? _ReviveText;
    private SimpleTextComponent? _RestartText;
    private UiText? _RestartLabel;
    private UiText? _SkipLevelLabel;
    private UiButton? _ReviveButton;
    private SceneObject? _ReviveVideoIcon;
    private UiButton? _SkipLevelButton;
    private ICooldownGate? _SkipCooldown;
    private UiRichText? _SkipLevelTimerText;
    private UiButton? _ShareButton;
    private UiButton? _RestartButton;
    private UiButton? _RVPointsButton;
    private SceneObject? _LivesPanel;
    private StyledTextComponent? _LivesText;
    private float _ScorePanelReviveY;
    private float _ScorePanelNoReviveY;
    private float _FadeTime;
    private bool _IsFadingRestart;
    private int _ShownScore = -1;
    private int _ShownBest = -1;

    /// <summary>The run's score, written by the run at death before the screen opens.</summary>
    public int CurrentScore { get; set; }

    public UiButton? ReviveButton => _ReviveButton;

    /// <summary>The video icon on the revive button; hidden while the revive spends a life.</summary>
    public SceneObject? ReviveVideoIcon => _ReviveVideoIcon;

    public UiButton? SkipLevelButton => _SkipLevelButton;

    /// <summary>The skip button's cooldown, bound by the timed features; the skip is offered only with one.</summary>
    public ICooldownGate? SkipCooldown
    {
        get => _SkipCooldown;
        set => _SkipCooldown = value;
    }

    /// <summary>The time left on the skip button while its cooldown runs.</summary>
    public UiRichText? SkipLevelTimerText => _SkipLevelTimerText;

    public UiButton? RestartButton => _RestartButton;

    public UiButton? ShareButton => _ShareButton;

    public UiButton? RVPointsButton => _RVPointsButton;

    public SimpleTextComponent? ReviveText => _ReviveText;

    public SimpleTextComponent? TitleText => _TitleText;

    public SceneObject? LivesPanel => _LivesPanel;

    public StyledTextComponent? LivesText => _LivesText;

    public UiElement? ScoreTextsPanel => _ScoreTextsPanel;

    /// <summary>The card the screen's parts stand on (the challenge layout joins them there).</summary>
    public SceneObject? Card => Body;

    /// <summary>Alpha of the restart label (it fades in outside the challenges).</summary>
    public float RestartTextAlpha => _RestartLabel == null ? 1f : _RestartLabel.Color.A / 255f;

    // The revive video plays over this screen: its buttons are dead until the video has ended either way, so a
    // restart cannot be pressed under a video that may still revive the bird.
    protected override bool AreControlsAllowed => !RunSession.Current.IsViewingReviveAd && !PopupLayer.IsBlockingInput;

    // Back leaves the run as the restart (or fly-home) button does: to the title of the same level.
    protected override bool HandlesBack => true;

    protected override void OnBackPressed() => HandleRestartGameButtonTapped();

    private static bool IsChallengeMode => GameStateManager.CurrentGameType is GameType.DailyChallenge or GameType.LiveEventChallenge;

    private static bool LivesFeature => SharedAppConfig.LocalConfig?.EnableFeatures.LiveEventLives ?? false;

    /// <summary>In an event run with lives a life or a video revives; otherwise a ready video does.</summary>
    public static bool ShowReviveButton =>
        GameStateManager.CurrentGameType == GameType.LiveEventChallenge && LivesFeature || AdsManager.IsRVAvailable();

    /// <summary>Skip is offered after the configured run of deaths, off cooldown, with a video ready.</summary>
    public bool ShowSkipLevelButton
    {
        get
        {
            if (IsChallengeMode || !(SharedAppConfig.LocalConfig?.EnableFeatures.SkipLevel ?? true))
            {
                return false;
            }
            var interval = SharedAppConfig.LocalConfig?.GameConfig?.SkipLevelInterval ?? 0;
            return interval > 0 && RunSession.Current.SkipLevelInterval == interval
                && (_SkipCooldown?.IsAvailable ?? false) && AdsManager.IsRVAvailable();
        }
    }

    /// <summary>
    /// Share only a new classic best of at least the configured minimum, and only where the scene has a share
    /// screen to open (a button that opens nothing is not offered).
    /// </summary>
    public static bool ShowShareButton =>
        GameStateManager.CurrentGameType == GameType.Normal && RunSession.Current.HasNewHighScore
        && (ScoreManager.ClassicScore?.HighScore ?? 0) >= (SharedAppConfig.LocalConfig?.GameConfig?.ShareMinBestScore ?? 0)
        && RunSession.Current.GameScene?.ShareUIController != null;

    /// <summary>
    /// The card from the top: the title, the score (with "New best!" beside the number) and the best, then the ways
    /// on, each in its own row: revive or skip (each says it plays a video), restart, and share under them when a
    /// new best may be shared.
    /// </summary>
    public static GameOverUIController Create(SceneObject canvas)
    {
        var screen = UiBuilder.AddScreen<GameOverUIController>(canvas, "GameOverPanel");
        var body = screen.AddShadedCard(CardOffset, CardSize, 150);
        screen._TitleText = UiBuilder.AddTermText(body, "Title", new Vector2(0f, -540f), new Vector2(820f, 130f), TITLE_KEY, 110f, UiPalette.CardEdge);

        var scores = UiBuilder.AddDisplay<UiElement>(body, "ScorePanel", new Vector2(0f, -210f), ScorePanelSize);
        screen._ScoreTextsPanel = scores;
        screen._ScoreText = UiBuilder.AddTermText(scores.SceneObject, "ScoreLabel", new Vector2(0f, -165f), new Vector2(700f, 80f), POINTS_LABEL_KEY, 56f, UiPalette.Ink);
        screen._CurrentScoreText = UiBuilder.AddText(scores.SceneObject, "CurrentScore", new Vector2(0f, -65f), new Vector2(380f, 130f), "0", 120f, UiPalette.Ink);
        var best = UiBuilder.AddTermText(scores.SceneObject, "BestLabel", new Vector2(0f, 60f), new Vector2(700f, 70f), BEST_LABEL_KEY, 50f, UiPalette.CardEdge);
        screen._BestText = best.SceneObject;
        screen._BestScoreText = UiBuilder.AddText(scores.SceneObject, "BestScore", new Vector2(0f, 145f), new Vector2(380f, 100f), "0", 80f, UiPalette.CardEdge);
        // Beside the number, clear of it and of the label above.
        var tag = UiStyle.AddPill(scores.SceneObject, "NewBestTag", new Vector2(290f, -65f), new Vector2(170f, 76f), 0xE0338A);
        UiBuilder.AddTermText(tag.SceneObject, "NewBestText", Vector2.Zero, new Vector2(150f, 70f), NEW_BEST_KEY, 36f, UiPalette.White);
        screen._NewBestScoreTag = tag.SceneObject;

        screen._ReviveButton = UiStyle.AddIconButton(body, "ReviveButton", new Vector2(0f, ActionY), ActionSize, UiPalette.Leaf, ButtonIcon.Video,
            REVIVE_BUTTON_TEXT_LOCALISATION_KEY, screen.HandleReviveButtonPressed, out screen._ReviveText);
        screen._ReviveVideoIcon = UiStyle.IconOf(screen._ReviveButton);
        screen._SkipLevelButton = UiStyle.AddIconButton(body, "SkipLevelButton", new Vector2(0f, ActionY), ActionSize, UiPalette.Sky, ButtonIcon.Video,
            SKIP_BUTTON_TEXT_LOCALISATION_KEY, screen.HandleSkipLevelButtonPressed, out var skipText);
        // Locked, the label moves up and the time left shows under it.
        screen._SkipLevelTimerText = UiBuilder.AddRichText(screen._SkipLevelButton.SceneObject, "SkipLevelTimer", new Vector2(40f, 48f), new Vector2(500f, 70f), 50f, UiPalette.Ink);
        screen._SkipLevelTimerText.SceneObject.SetActive(false);
        screen._SkipLevelLabel = skipText.TextComponent;
        var lives = UiBuilder.AddElement<UiElement>(body, "LivesPanel", new Vector2(0f, ActionY + 115f), new Vector2(300f, 60f));
        screen._LivesPanel = lives.SceneObject;
        screen._LivesText = UiBuilder.AddRichTermText(lives.SceneObject, "LivesText", Vector2.Zero, 50f, UiPalette.Ink);
        screen._RVPointsButton = UiStyle.AddIconButton(body, "RVPointsButton", new Vector2(0f, -250f), ActionSize, UiPalette.Sky, ButtonIcon.Video,
            RV_POINTS_KEY, HandleRVPointsButtonPressed, out _);
        // The restart sits clear of the video's close button, which appears over this card during a revive video.
        screen._RestartButton = UiBuilder.AddTermButton(body, "RestartButton", new Vector2(0f, RestartY), ActionSize, UiPalette.Sun,
            RESTART_TEXT_KEY, HandleRestartGameButtonTapped, out screen._RestartText);
        screen._RestartLabel = screen._RestartText.TextComponent;
        screen._ShareButton = UiBuilder.AddTermButton(body, "ShareButton", new Vector2(0f, RestartY + 190f), new Vector2(480f, 130f), UiPalette.Sky,
            SHARE_KEY, HandleShareButtonPressed, out _);
        screen.AddControl(screen._ReviveButton);
        screen.AddControl(screen._SkipLevelButton);
        screen.AddControl(screen._RVPointsButton);
        screen.AddControl(screen._ShareButton);
        screen.AddControl(screen._RestartButton);
        screen._ScorePanelReviveY = scores.AnchoredPosition.Y;
        screen._ScorePanelNoReviveY = scores.AnchoredPosition.Y + SCORE_TEXT_PERCENT_ADJUSTMENT * ScorePanelSize.Y;
        return screen;
    }

    /// <summary>Where the revive (or skip) row and the restart row stand on the card.</summary>
    public const float ActionY = 150f;
    public const float RestartY = 370f;

    protected override void OnShow()
    {
        var challenge = IsChallengeMode;
        var miniGame = GameStateManager.CurrentGameType == GameType.MiniGame;
        CurrentScore = RunSession.Current.ScoreBeforeRevive;
        _TitleText?.SetLocalisedTextFormat(challenge ? TITLE_CHALLENGEMODE_KEY : TITLE_KEY);

        var showScores = !challenge && !miniGame;
        _BestText?.SetActive(showScores);
        _BestScoreText?.SceneObject.SetActive(showScores);
        _ScoreText?.SceneObject.SetActive(showScores);
        _CurrentScoreText?.SceneObject.SetActive(showScores);
        _NewBestScoreTag?.SetActive(showScores && RunSession.Current.HasNewHighScore);
        _ScoreText?.SetLocalisedTextFormat(POINTS_LABEL_KEY);
        SetNumber(_BestScoreText, Math.Max(ScoreManager.CurrentScore, ScoreManager.HighScore), ref _ShownBest);
        SetNumber(_CurrentScoreText, CurrentScore, ref _ShownScore);

        var revivesWithLife = GameStateManager.CurrentGameType == GameType.LiveEventChallenge && LivesFeature && RunSession.Current.LiveEventLives > 0;
        _ReviveText?.SetLocalisedTextFormat(revivesWithLife ? REVIVE_NOAD_BUTTON_TEXT_LOCALISATION_KEY : REVIVE_BUTTON_TEXT_LOCALISATION_KEY);
        // A revive that spends a life plays no video: no video icon on it.
        _ReviveVideoIcon?.SetActive(!revivesWithLife);
        _ShareButton?.SceneObject.SetActive(ShowShareButton);
        _RVPointsButton?.SceneObject.SetActive(GameStateManager.CurrentGameType == GameType.DailyChallenge);
        _RestartText?.SetLocalisedTextFormat(challenge ? RESTART_TEXT_ENDLESS_KEY : RESTART_TEXT_KEY);

        SetupButtons();
        var actionShown = (_ReviveButton?.SceneObject.ActiveSelf ?? false) || (_SkipLevelButton?.SceneObject.ActiveSelf ?? false);
        if (_ScoreTextsPanel != null)
        {
            var y = challenge || actionShown ? _ScorePanelReviveY : _ScorePanelNoReviveY;
            _ScoreTextsPanel.AnchoredPosition = new Vector2(_ScoreTextsPanel.AnchoredPosition.X, y);
        }

        _FadeTime = 0f;
        _IsFadingRestart = !challenge;
        SetRestartAlpha(challenge ? 1f : 0f);
    }

    private void SetupButtons()
    {
        var showRevive = ShowReviveButton;
        if (GameStateManager.CurrentGameType == GameType.LiveEventChallenge)
        {
            _SkipLevelButton?.SceneObject.SetActive(false);
            _SkipCooldown?.DisableTimerResponse();
            _ReviveButton?.SceneObject.SetActive(showRevive);
            _LivesPanel?.SetActive(showRevive && LivesFeature);
            ShowLives(RunSession.Current.LiveEventLives);
        }
        if (ShowSkipLevelButton)
        {
            // The skip takes the revive's place.
            _ReviveButton?.SceneObject.SetActive(false);
            _LivesPanel?.SetActive(false);
            _SkipLevelButton?.SceneObject.SetActive(true);
            _SkipCooldown?.EnableTimerResponse();
            return;
        }
        _SkipLevelButton?.SceneObject.SetActive(false);
        _SkipCooldown?.DisableTimerResponse();
        _ReviveButton?.SceneObject.SetActive(showRevive);
        if (GameStateManager.CurrentGameType != GameType.LiveEventChallenge)
        {
            _LivesPanel?.SetActive(false);
        }
    }

    // The lives line is a fixed format, not a term of the language tables (looked up, it would show the missing-term
    // marker): it is kept as the line's term with its count, and the text shown is the format filled in, every showing.
    private void ShowLives(int lives)
    {
        if (_LivesText == null)
        {
            return;
        }
        _LivesText.SetLocalisedTextFormat(LIVES_TEXT_FORMAT, lives);
        _LivesText.Text = string.Format(CultureInfo.InvariantCulture, LIVES_TEXT_FORMAT, lives);
    }

    // The restart label fades in after a moment outside the challenges, so a revive is seen first.
    protected override void OnScreenUpdate()
    {
        // A locked skip shows its time under the label: the label makes room above it.
        if (_SkipLevelLabel != null && _SkipLevelTimerText != null)
        {
            var y = _SkipLevelTimerText.SceneObject.ActiveSelf ? -32f : 0f;
            if (_SkipLevelLabel.AnchoredPosition.Y != y)
            {
                _SkipLevelLabel.AnchoredPosition = new Vector2(_SkipLevelLabel.AnchoredPosition.X, y);
            }
        }
        if (!_IsFadingRestart)
        {
            return;
        }
        _FadeTime += GameTime.DeltaTime;
        var alpha = (_FadeTime - FADE_IN_DELAY) / FADE_IN_DURATION;
        if (alpha >= 1f)
        {
            _IsFadingRestart = false;
            alpha = 1f;
        }
        SetRestartAlpha(MathF.Max(0f, alpha));
    }

    private void SetRestartAlpha(float alpha)
    {
        if (_RestartLabel != null)
        {
            _RestartLabel.Color = _RestartLabel.Color.WithAlpha((byte)MathF.Round(alpha * 255f));
        }
    }

    private static void SetNumber(UiText? text, int value, ref int shown)
    {
        if (text == null || value == shown)
        {
            return;
        }
        shown = value;
        text.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void HandleReviveButtonPressed()
    {
        if (!AcceptsInput)
        {
            return;
        }
        ScreenButtons.Press(ScreenButton.Revive);
        RefreshControls();
    }

    protected override bool IsControlLocked(UiButton control) => control == _SkipLevelButton && _SkipCooldown is { IsCoolingDown: true };

    public void HandleSkipLevelButtonPressed()
    {
        if (!AcceptsInput || _SkipCooldown is null or { IsCoolingDown: true })
        {
            return;
        }
        ScreenButtons.Press(ScreenButton.SkipLevel, cooldown: _SkipCooldown);
    }

    public static void HandleRVPointsButtonPressed() => ScreenButtons.Press(ScreenButton.RewardedPoints);

    public static void HandleShareButtonPressed() => ScreenButtons.Press(ScreenButton.ShareBestScore);

    public static void HandleRestartGameButtonTapped()
    {
        if (RunSession.Current.IsViewingReviveAd)
        {
            return;
        }
        RunSession.Current.PreviousGameType = GameStateManager.CurrentGameType;
        ScreenButtons.Press(ScreenButton.Restart);
    }
}
