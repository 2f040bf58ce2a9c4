using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Animation;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;

namespace Pebblewing.Run;

/// <summary>
/// The screen shown while a run is played: the score counting up, the coins with their icon, the level numbers
/// at the ends of the progress bar, the perfect-landing heads towards fever, the fever multiplier badge with its
/// tier animations, the challenge line and key/lives counters of challenge runs (neutral while those runs do not
/// exist), the flying-enemy warnings, and the perfect-landing banner. It is rebuilt from the run each time it is
/// shown.
/// </summary>
public sealed class GameplayUIController : BaseUIController
{
    // The landing heads show the bird's face icon, not the bird's own sprite, so nothing on the HUD is mistaken
    // for the bird in the world.
    private static string HeadSprite => Pebblewing.Platform.PlayerSkinArt.IconSpriteFor(Pebblewing.Platform.PlayerSkinArt.DefaultSkinKey);

    public const string TIER_2_SHOOTY_MODE_ANIMATION_TRIGGER = "tier2trigger";
    public const string TIER_3_SHOOTY_MODE_ANIMATION_TRIGGER = "tier3trigger";
    public const float SCORE_TEXT_WHITE_IMAGE_SLIDER_OFFSET = 15.0f;

    /// <summary>How long a picked-up coin waits before the counter shows it (the flying coin's way there).</summary>
    public const float TimedCoinsDelay = 0.5f;

    /// <summary>Growth of the badge at the top of its pulse, in canvas units.</summary>
    public const float BadgePulseGrowth = 31.2172f;

    /// <summary>Half a pulse and one sweep of the shine, in seconds.</summary>
    public const float TierLoopStep = 0.3f;

    /// <summary>Most delayed coin texts waiting at once; older ones are overtaken by newer ones anyway.</summary>
    public const int MaxPendingCoinTexts = 32;

    private struct PendingCoins
    {
        public float DueAt;
        public int Coins;
    }

    private readonly NumberTexts _ScoreTexts = new("{0}");
    private readonly NumberTexts _CoinTexts = new("<sprite=0> {0}");
    private readonly NumberTexts _LevelTexts = new("{0}");
    private readonly NumberTexts _MultiplierTexts = new("{0}x");
    private readonly PendingCoins[] _PendingCoins = new PendingCoins[MaxPendingCoinTexts];
    private int _PendingCount;

    private Action<bool, FeverModeTierData>? _FeverListener;
    private Action<int>? _ScoreWriter;
    private Action<float>? _BadgePulseWriter;
    private Action<float>? _ShineWriter;
    private TweenHandle _ScoreTween;

    private UiRichText? _CoinsText;
    private UiRichText? _LivesText;
    private UiText? _ScoreText;
    private UiText? _CurrentLevelText;
    private UiText? _NextLevelText;
    private UiText? _ChallengeText;
    private SceneObject? _RescueKeys;
    private UiImage? _KeyImage;
    private UiImage? _Head1;
    private UiImage? _Head2;
    private UiImage? _Head3;
    private UiImage? _FlyingEnemyIndicator;
    private SceneObject? _LevelRow;
    private UiImage? _ProgressFill;
    private UiElement? _MarkerRow;
    private UiImage? _RewardedEnemyMarkerImage;
    private readonly List<UiImage> _RewardedEnemyMarkers = new();
    private bool _DidPlaceMarkers;
    private Transform? _ProgressTracked;
    private Transform? _ProgressEnd;
    private PerfectLandingUIController? _PerfectLandingUI;
    private Vector2 _TieredShootyModeIndicatorFrame = HudStyle.FeverBadgeSize;
    private UiText? _TieredShootyModeMultiplierText;
    private UiText? _TieredShootyModeMultiplierAnimatedText;
    private UiImage? _TieredShootyModeAsset;
    private Animator? _TieredShootyModeAnimator;
    private UiImage? _ScoreWhiteSliderAnimation;
    private UiImage? _ScoreMaskedColorImage;
    private Color32 _TierShootyModeScoreColor2 = HudStyle.C(HudStyle.Tier2ScoreColor);
    private Color32 _TierShootyModeScoreColor3 = HudStyle.C(HudStyle.Tier3ScoreColor);
    private TweenHandle _TieredShootyModeScaleSequence;
    private TweenHandle _TieredShootyModeScoreSequence;
    private bool _IsSubscribed;

    /// <summary>Whether a score step counts up (on by default).</summary>
    public bool ScoreGainAnimationEnabled = true;

    /// <summary>How long a score step counts up, in seconds.</summary>
    public float ScoreGainAnimationDuration = 0.1f;

    private int _CurrentScore;

    /// <summary>The score last shown (the end of a count in progress).</summary>
    public int CurrentScore => _CurrentScore;

    public UiText? ScoreText => _ScoreText;

    public UiRichText? CoinsText => _CoinsText;

    /// <summary>The coin icon beside the count: the place flying coins head for.</summary>
    public UiImage? CoinIcon { get; private set; }

    public UiText? CurrentLevelText => _CurrentLevelText;

    public UiText? NextLevelText => _NextLevelText;

    /// <summary>The run's progress from the level start (x = 0) to the level end, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>The markers of the level's rewarded enemies on the progress bar, in level order.</summary>
    public IReadOnlyList<UiImage> RewardedEnemyMarkers => _RewardedEnemyMarkers;

    /// <summary>The row the markers sit on: the progress bar's own rectangle.</summary>
    public UiElement? RewardedEnemyMarkerRow => _MarkerRow;

    public UiText? ChallengeText => _ChallengeText;

    public UiImage? FeverBadge => _TieredShootyModeAsset;

    public UiText? FeverBadgeText => _TieredShootyModeMultiplierAnimatedText;

    public UiText? TierOneMultiplierText => _TieredShootyModeMultiplierText;

    public UiImage? ScoreBacking => _ScoreMaskedColorImage;

    public UiImage? ScoreShine => _ScoreWhiteSliderAnimation;

    public Animator? TierAnimator => _TieredShootyModeAnimator;

    public PerfectLandingUIController? PerfectLandingUI => _PerfectLandingUI;

    public UiImage? FlyingEnemyIndicator => _FlyingEnemyIndicator;

    /// <summary>Heads shown for the perfect landings towards fever (0 to 3).</summary>
    public int ShownHeads => (_Head1?.SceneObject.ActiveSelf == true ? 1 : 0) + (_Head2?.SceneObject.ActiveSelf == true ? 1 : 0) + (_Head3?.SceneObject.ActiveSelf == true ? 1 : 0);

    /// <summary>Delayed coin texts still to land.</summary>
    public int PendingCoinTexts => _PendingCount;

    /// <summary>Builds the HUD as a full-canvas screen under <paramref name="canvas"/>.</summary>
    public static GameplayUIController Create(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = new SceneObject("GameplayPanel", canvas);
        var rootElement = root.AddComponent<UiElement>();
        rootElement.StretchToParent();
        rootElement.RaycastTarget = false;
        var hud = root.AddComponent<GameplayUIController>();
        hud.Compose(root);
        return hud;
    }

    private void Compose(SceneObject root)
    {
        // Level row: the badge of this level, the bar, the badge of the next.
        var row = new SceneObject("LevelRow", root);
        _LevelRow = row;
        var rowElement = row.AddComponent<UiElement>();
        rowElement.StretchToParent();
        rowElement.RaycastTarget = false;
        var o = HudStyle.LevelRowOffset;
        HudStyle.Image(row, "ProgressBack", o, HudStyle.ProgressBarSize + new Vector2(8f, 8f), "panel", HudStyle.C(HudStyle.PillColor, HudStyle.PillAlpha));
        var back = HudStyle.Image(row, "ProgressTrack", o, HudStyle.ProgressBarSize, "white", HudStyle.C(HudStyle.BarBackColor));
        back.SceneObject.SetActive(true);
        _ProgressFill = HudStyle.Image(row, "ProgressFill", o, HudStyle.ProgressBarSize, "white", HudStyle.C(HudStyle.BarFillColor));
        _ProgressFill.FillAmount = 0f;
        // The rewarded enemies' markers ride over the fill, on a row the bar's size; the template stays hidden.
        _MarkerRow = HudStyle.Add<UiElement>(row, "RewardedEnemyMarkers", o, HudStyle.ProgressBarSize);
        _RewardedEnemyMarkerImage = HudStyle.Image(_MarkerRow.SceneObject, "RewardedEnemyMarker", Vector2.Zero, HudStyle.RewardedEnemyMarkerSize, "coin", Color32.White);
        _RewardedEnemyMarkerImage.SceneObject.SetActive(false);
        var left = new Vector2(o.X - HudStyle.LevelBadgeSpacing, o.Y);
        var right = new Vector2(o.X + HudStyle.LevelBadgeSpacing, o.Y);
        HudStyle.Image(row, "CurrentLevelBadge", left, HudStyle.LevelBadgeSize, "panel", HudStyle.C(HudStyle.LevelBadgeColor));
        HudStyle.Image(row, "NextLevelBadge", right, HudStyle.LevelBadgeSize, "panel", HudStyle.C(HudStyle.BarBackColor));
        _CurrentLevelText = HudStyle.Text(row, "CurrentLevel", left, HudStyle.LevelBadgeSize, 56f, HudStyle.InkColor);
        _NextLevelText = HudStyle.Text(row, "NextLevel", right, HudStyle.LevelBadgeSize, 56f, HudStyle.InkColor);

        // Score with its coloured backing and shine (both shown in the higher fever tiers).
        _ScoreMaskedColorImage = HudStyle.Image(root, "ScoreBacking", HudStyle.ScoreOffset, HudStyle.ScoreBackingSize, "panel", _TierShootyModeScoreColor2);
        _ScoreWhiteSliderAnimation = HudStyle.Add<UiImage>(_ScoreMaskedColorImage.SceneObject, "ScoreShine", Vector2.Zero, new Vector2(HudStyle.ScoreBackingSize.X - 24f, 10f));
        _ScoreWhiteSliderAnimation.AnchorMin = new Vector2(0.5f, 1f);
        _ScoreWhiteSliderAnimation.AnchorMax = new Vector2(0.5f, 1f);
        _ScoreWhiteSliderAnimation.Sprite = Graphics.Atlas?.Get("white");
        _ScoreWhiteSliderAnimation.Color = HudStyle.C(HudStyle.ShineColor, 150);
        _ScoreWhiteSliderAnimation.AnchoredPosition = new Vector2(0f, -SCORE_TEXT_WHITE_IMAGE_SLIDER_OFFSET);
        _ScoreMaskedColorImage.SceneObject.SetActive(false);
        HudStyle.Text(root, "ScoreShadow", HudStyle.ScoreOffset + new Vector2(0f, 6f), new Vector2(600f, 160f), HudStyle.ScoreFontSize, HudStyle.InkColor);
        _ScoreText = HudStyle.Text(root, "Score", HudStyle.ScoreOffset, new Vector2(600f, 160f), HudStyle.ScoreFontSize, HudStyle.TextColor);

        // Coins: a dark pill, the coin icon and the count.
        HudStyle.Image(root, "CoinsPill", HudStyle.CoinsOffset, HudStyle.CoinsPillSize, "panel", HudStyle.C(HudStyle.PillColor, HudStyle.PillAlpha));
        // The count's own inline coin is the counter's icon; the image, unseen, marks it for the flying coins.
        var textSize = HudStyle.CoinsPillSize - new Vector2(2f * HudStyle.CoinsPillPadding, 0f);
        var iconOffset = HudStyle.CoinsOffset - new Vector2((textSize.X - HudStyle.CoinsFontSize) * 0.5f, 0f);
        CoinIcon = HudStyle.Image(root, "CoinIcon", iconOffset, new Vector2(HudStyle.CoinsFontSize, HudStyle.CoinsFontSize), "coin", Color32.White.WithAlpha(0));
        CoinIcon.SceneObject.Tag = AnimatedCoinManager.DestinationTag;
        _CoinsText = HudStyle.RichText(root, "Coins", HudStyle.CoinsOffset, textSize, HudStyle.CoinsFontSize, HudStyle.TextColor);
        _CoinsText.Alignment = TextAlignment.Left;

        // Heads towards fever.
        _Head1 = HudStyle.Image(root, "Head1", HudStyle.HeadsOffset, HudStyle.HeadSize, HeadSprite, Color32.White);
        _Head2 = HudStyle.Image(root, "Head2", HudStyle.HeadsOffset + new Vector2(HudStyle.HeadSpacing, 0f), HudStyle.HeadSize, HeadSprite, Color32.White);
        _Head3 = HudStyle.Image(root, "Head3", HudStyle.HeadsOffset + new Vector2(2f * HudStyle.HeadSpacing, 0f), HudStyle.HeadSize, HeadSprite, Color32.White);

        // Fever: the tier-1 line and the badge of the higher tiers.
        _TieredShootyModeMultiplierText = HudStyle.Text(root, "FeverMultiplier", HudStyle.FeverBadgeOffset, new Vector2(400f, 100f), HudStyle.FeverFontSize, HudStyle.BannerColor);
        _TieredShootyModeMultiplierText.SceneObject.SetActive(false);
        _TieredShootyModeAsset = HudStyle.Image(root, "FeverBadge", HudStyle.FeverBadgeOffset, HudStyle.FeverBadgeSize, "panel", HudStyle.C(HudStyle.FeverBadgeColor));
        _TieredShootyModeMultiplierAnimatedText = HudStyle.Text(_TieredShootyModeAsset.SceneObject, "FeverBadgeText", Vector2.Zero, HudStyle.FeverBadgeSize, HudStyle.FeverFontSize, HudStyle.TextColor);
        _TieredShootyModeMultiplierAnimatedText.StretchToParent();
        _TieredShootyModeAnimator = _TieredShootyModeAsset.SceneObject.AddComponent<Animator>();
        _TieredShootyModeAnimator.Controller = HudAnimations.FeverBadge();
        _TieredShootyModeAsset.SceneObject.SetActive(false);

        // Challenge runs: the challenge line, the keys and the lives (hidden in a normal run).
        _ChallengeText = HudStyle.Text(root, "Challenge", HudStyle.ChallengeOffset, new Vector2(900f, 100f), 72f, HudStyle.TextColor);
        _ChallengeText.SceneObject.SetActive(false);
        _RescueKeys = new SceneObject("RescueKeys", root);
        _KeyImage = HudStyle.Image(_RescueKeys, "KeyImage", HudStyle.ChallengeOffset + new Vector2(-120f, 100f), new Vector2(72f, 72f), "coin", HudStyle.C(HudStyle.LevelBadgeColor));
        _LivesText = HudStyle.RichText(_RescueKeys, "Lives", HudStyle.ChallengeOffset + new Vector2(60f, 100f), new Vector2(300f, 90f), 64f, HudStyle.TextColor);
        _LivesText.SceneObject.SetActive(false);
        _RescueKeys.SetActive(false);

        // The single flying-enemy marker (the pooled ones belong to the warning pool).
        _FlyingEnemyIndicator = HudStyle.Add<UiImage>(root, "FlyingEnemyIndicator", Vector2.Zero, new Vector2(WarningIndicatorPoolComponent.IndicatorSize, WarningIndicatorPoolComponent.IndicatorSize));
        _FlyingEnemyIndicator.AnchorMin = new Vector2(1f, 0.5f);
        _FlyingEnemyIndicator.AnchorMax = new Vector2(1f, 0.5f);
        _FlyingEnemyIndicator.Pivot = new Vector2(1f, 0.5f);
        _FlyingEnemyIndicator.Sprite = Graphics.Atlas?.Get(WarningIndicatorPoolComponent.IndicatorSprite);
        _FlyingEnemyIndicator.Color = HudStyle.C(0xFFFFFF, 0);

        _PerfectLandingUI = PerfectLandingUIController.Create(root);

        // What creation hides.
        _Head1.SceneObject.SetActive(false);
        _Head2.SceneObject.SetActive(false);
        _Head3.SceneObject.SetActive(false);
        _FlyingEnemyIndicator.SceneObject.SetActive(false);
    }

    protected override void Awake()
    {
        _FeverListener = OnFeverModeActivity;
        _ScoreWriter = WriteScore;
        _BadgePulseWriter = WriteBadgePulse;
        _ShineWriter = WriteShine;
        GameplayUI.SetController(this);
    }

    protected override void OnDestroy()
    {
        KillTierSequences();
        _ScoreTween.Kill();
        GameplayUI.Unregister(this);
    }

    protected override void OnEnable()
    {
        if (!_IsSubscribed && _FeverListener != null)
        {
            FeverModeManager.FeverModeActivity += _FeverListener;
            _IsSubscribed = true;
        }
        SetScore(ScoreManager.CurrentScore, false);
        SetCoins(CoinManager.CurrentCoinCount);
        var level = CurrentLevelTracker.CurrentLevelForUI;
        SetText(_CurrentLevelText, _LevelTexts.Get(level));
        SetText(_NextLevelText, _LevelTexts.Get(level + 1));
        PrepareBadge();
        SetProgressBarTrackedObject(RunSession.Current.Player?.Transform);
        _ProgressEnd ??= RunSession.Current.LevelEnd;
        if (!_DidPlaceMarkers && GameStateManager.CurrentGameState == GameState.InGame)
        {
            // The first show in a run: the level is laid out by now.
            _DidPlaceMarkers = true;
            PlaceRewardedEnemyMarkers();
        }
        UpdateUI();
        if (FeverModeManager.IsFeverModeActive)
        {
            // Shown again in the middle of a fever (after a revive): the badge comes back for the running tier.
            OnFeverModeActivity(true, FeverModeManager.CurrentFeverModeTier);
        }
    }

    protected override void OnDisable()
    {
        if (_IsSubscribed && _FeverListener != null)
        {
            FeverModeManager.FeverModeActivity -= _FeverListener;
            _IsSubscribed = false;
        }
        KillTierSequences();
        _ScoreTween.Kill();
        _PendingCount = 0;
    }

    protected override void Update()
    {
        LandPendingCoins();
        UpdateProgress();
    }

    /// <summary>
    /// Counts the score text to <paramref name="newScore"/>; at once when not animated, when the quality preset
    /// keeps the score still, or when this HUD's own count is off.
    /// </summary>
    public void SetScore(int newScore, bool animated)
    {
        var duration = animated && QualityManager.AnimateScoreTextUpdate && ScoreGainAnimationEnabled ? ScoreGainAnimationDuration : 0f;
        _ScoreTween.Kill();
        if (duration > 0f && _ScoreWriter != null && SceneObject.ActiveInHierarchy)
        {
            _ScoreTween = Tweening.Int(_CurrentScore, newScore, duration, _ScoreWriter);
        }
        else
        {
            WriteScore(newScore);
        }
        _CurrentScore = newScore;
    }

    /// <summary>The coin text at once; any delayed coin text still waiting is dropped.</summary>
    public void SetCoins(int coins)
    {
        _PendingCount = 0;
        SetText(_CoinsText, _CoinTexts.Get(coins));
    }

    /// <summary>The coin text shows <paramref name="coins"/> half a second from now (while the HUD is shown).</summary>
    public void TimedSetCoins(int coins)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (_PendingCount == _PendingCoins.Length)
        {
            // Full: the oldest text lands now, so the newest still comes last.
            SetText(_CoinsText, _CoinTexts.Get(_PendingCoins[0].Coins));
            Array.Copy(_PendingCoins, 1, _PendingCoins, 0, _PendingCount - 1);
            _PendingCount--;
        }
        _PendingCoins[_PendingCount++] = new PendingCoins { DueAt = GameTime.Time + TimedCoinsDelay, Coins = coins };
    }

    /// <summary>Shows one head per perfect landing towards fever; 0 or more than 3 shows none.</summary>
    public void SetHeadCount(int headCount)
    {
        if (_Head1 == null || _Head2 == null || _Head3 == null)
        {
            return;
        }
        var inRange = headCount is >= 1 and <= 3;
        _Head1.SceneObject.SetActive(inRange);
        _Head2.SceneObject.SetActive(inRange && headCount >= 2);
        _Head3.SceneObject.SetActive(inRange && headCount >= 3);
    }

    /// <summary>The lives of a live-event run, "&lt;sprite=12&gt; x{0}".</summary>
    public void SetLives(int lives)
    {
        if (_LivesText != null)
        {
            _LivesText.Text = LocalisationFormat.Lives(lives);
        }
    }

    /// <summary>The banner: "fever" while fever runs, "perfect" otherwise.</summary>
    public void ShowPerfectLandingUI()
    {
        if (_PerfectLandingUI == null)
        {
            return;
        }
        if (FeverModeManager.IsFeverModeActive)
        {
            _PerfectLandingUI.ShowFeverMode();
        }
        else
        {
            _PerfectLandingUI.ShowPerfectLanding();
        }
    }

    /// <summary>
    /// A pooled warning marker at the height the enemy will come in at (the banner's height taken off, none here),
    /// and the single marker with it; null when every marker is in use.
    /// </summary>
    public SceneObject? ShowWarningIndicator(Vector2 worldPosition)
    {
        var marker = WarningIndicatorPool.ShowWarningIndicator(worldPosition);
        if (marker == null)
        {
            return null;
        }
        var image = marker.GetComponent<UiImage>();
        if (image != null)
        {
            image.RaycastTarget = false;
            if (RunSession.Current.GameType == GameType.MiniGame)
            {
                // The mini-game's flying enemies are pigs; their marker is tinted to tell them apart.
                image.Color = HudStyle.C(0xFF9FB2);
            }
            else
            {
                image.Color = Color32.White;
            }
        }
        _FlyingEnemyIndicator?.SceneObject.SetActive(true);
        return marker;
    }

    /// <summary>Places the single marker at the height of <paramref name="worldPosition"/> and shows it.</summary>
    public void ShowFlyingEnemyWarning(Vector2 worldPosition)
    {
        if (_FlyingEnemyIndicator == null)
        {
            return;
        }
        var camera = RenderCameraComponent.MainCamera;
        var canvas = _FlyingEnemyIndicator.Canvas;
        if (camera != null && canvas != null)
        {
            var v = camera.WorldToViewport(worldPosition).Y;
            var h = canvas.Size.Y;
            _FlyingEnemyIndicator.AnchoredPosition = new Vector2(_FlyingEnemyIndicator.AnchoredPosition.X, -((v * h) - (h * 0.5f)));
        }
        _FlyingEnemyIndicator.SceneObject.SetActive(true);
    }

    /// <summary>Takes the warnings off the screen.</summary>
    public void HideFlyingEnemyIndicator()
    {
        _FlyingEnemyIndicator?.SceneObject.SetActive(false);
        WarningIndicatorPool.HideShownIndicators();
    }

    /// <summary>The level end the progress bar runs to.</summary>
    public void SetProgressBarEndPoint(Transform? endPoint) => _ProgressEnd = endPoint;

    /// <summary>The object the progress bar follows (the bird).</summary>
    public void SetProgressBarTrackedObject(Transform? tracked)
    {
        _ProgressTracked = tracked;
        UpdateProgress();
    }

    /// <summary>
    /// One marker per rewarded enemy of the laid-out level, at its place along the bar, in a normal run only; done
    /// once, when the HUD first shows in a run.
    /// </summary>
    private void PlaceRewardedEnemyMarkers()
    {
        if (RunSession.Current.GameType != GameType.Normal || _RewardedEnemyMarkerImage == null || _MarkerRow == null)
        {
            return;
        }
        var positions = RewardedEnemyMarkerList.RewardedEnemyMarkersPosList;
        var levelWidth = RewardedEnemyMarkerList.GetLevelWidth();
        var barWidth = _MarkerRow.SizeDelta.X;
        for (var i = 0; i < positions.Count; i++)
        {
            var marker = HudStyle.Image(_MarkerRow.SceneObject, "RewardedEnemyMarker " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Vector2.Zero, _RewardedEnemyMarkerImage.SizeDelta, "coin", _RewardedEnemyMarkerImage.Color);
            marker.Sprite = _RewardedEnemyMarkerImage.Sprite;
            marker.AnchorMin = new Vector2(0f, 0.5f);
            marker.AnchorMax = new Vector2(0f, 0.5f);
            marker.AnchoredPosition = new Vector2(Screens.LinearProgress.MarkerX(barWidth, positions[i], levelWidth), 0f);
            _RewardedEnemyMarkers.Add(marker);
        }
    }

    /// <summary>Shows and hides the parts of the HUD by the run's game type.</summary>
    public void UpdateUI()
    {
        switch (RunSession.Current.GameType)
        {
            case GameType.Normal:
                _LevelRow?.SetActive(true);
                _ChallengeText?.SceneObject.SetActive(false);
                _RescueKeys?.SetActive(false);
                _LivesText?.SceneObject.SetActive(false);
                break;
            case GameType.DailyChallenge:
                _LevelRow?.SetActive(false);
                _ScoreText?.SceneObject.SetActive(false);
                _ChallengeText?.SceneObject.SetActive(false);
                _RescueKeys?.SetActive(true);
                _LivesText?.SceneObject.SetActive(false);
                break;
            case GameType.LiveEventChallenge:
                // The live event's missions and lives are not in the game yet: its line stays neutral.
                _LevelRow?.SetActive(false);
                _ScoreText?.SceneObject.SetActive(false);
                _RescueKeys?.SetActive(true);
                _LivesText?.SceneObject.SetActive(false);
                break;
            case GameType.MiniGame:
                _LevelRow?.SetActive(true);
                _CurrentLevelText?.SceneObject.SetActive(false);
                _NextLevelText?.SceneObject.SetActive(false);
                _ScoreText?.SceneObject.SetActive(false);
                if (_ChallengeText != null)
                {
                    _ChallengeText.Text = LocalisationManager.Localise("gameplay.challenge");
                    _ChallengeText.SceneObject.SetActive(true);
                }
                _RescueKeys?.SetActive(false);
                _LivesText?.SceneObject.SetActive(false);
                break;
            default:
                break;
        }
    }

    private void OnFeverModeActivity(bool isActive, FeverModeTierData tier)
    {
        if (SharedAppConfig.LocalConfig?.EnableFeatures?.TieredShootyMode != true || RunSession.Current.GameType != GameType.Normal)
        {
            return;
        }
        if (!isActive)
        {
            _TieredShootyModeMultiplierText?.SceneObject.SetActive(false);
            _TieredShootyModeAsset?.SceneObject.SetActive(false);
            _ScoreMaskedColorImage?.SceneObject.SetActive(false);
            KillTierSequences();
            if (_ScoreWhiteSliderAnimation != null)
            {
                _ScoreWhiteSliderAnimation.AnchoredPosition = new Vector2(0f, -SCORE_TEXT_WHITE_IMAGE_SLIDER_OFFSET);
            }
            return;
        }
        var multiplierText = _MultiplierTexts.Get(tier.FeverModeScoreMultiplier);
        if (tier.FeverModeTier <= 1)
        {
            if (_TieredShootyModeMultiplierText != null)
            {
                _TieredShootyModeMultiplierText.Text = multiplierText;
                _TieredShootyModeMultiplierText.SceneObject.SetActive(true);
            }
            return;
        }
        _TieredShootyModeMultiplierText?.SceneObject.SetActive(false);
        _TieredShootyModeAsset?.SceneObject.SetActive(true);
        _ScoreMaskedColorImage?.SceneObject.SetActive(true);
        SetText(_TieredShootyModeMultiplierAnimatedText, multiplierText);
        var isTier3 = tier.FeverModeTier >= 3;
        _TieredShootyModeAnimator?.SetTrigger(isTier3 ? TIER_3_SHOOTY_MODE_ANIMATION_TRIGGER : TIER_2_SHOOTY_MODE_ANIMATION_TRIGGER);
        if (_ScoreMaskedColorImage != null)
        {
            _ScoreMaskedColorImage.Color = isTier3 ? _TierShootyModeScoreColor3 : _TierShootyModeScoreColor2;
        }
        KillTierSequences();
        if (_BadgePulseWriter != null)
        {
            _TieredShootyModeScaleSequence = Tweening.Float(0f, BadgePulseGrowth, TierLoopStep, _BadgePulseWriter).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        if (_ShineWriter != null && _ScoreMaskedColorImage != null)
        {
            var top = _ScoreMaskedColorImage.SizeDelta.Y + SCORE_TEXT_WHITE_IMAGE_SLIDER_OFFSET;
            _TieredShootyModeScoreSequence = Tweening.Float(-SCORE_TEXT_WHITE_IMAGE_SLIDER_OFFSET, top, TierLoopStep, _ShineWriter).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        }
    }

    // Layer, order and size of the badge before any tier: at rest, hidden.
    private void PrepareBadge()
    {
        if (_TieredShootyModeAsset == null)
        {
            return;
        }
        _TieredShootyModeAsset.AnchoredPosition = HudStyle.FeverBadgeOffset;
        _TieredShootyModeAsset.SizeDelta = _TieredShootyModeIndicatorFrame;
        _TieredShootyModeAsset.SceneObject.SetActive(false);
    }

    private void KillTierSequences()
    {
        _TieredShootyModeScaleSequence.Kill();
        _TieredShootyModeScoreSequence.Kill();
        _TieredShootyModeScaleSequence = default;
        _TieredShootyModeScoreSequence = default;
        if (_TieredShootyModeAsset != null)
        {
            _TieredShootyModeAsset.SizeDelta = _TieredShootyModeIndicatorFrame;
        }
    }

    private void WriteScore(int value)
    {
        // The challenge runs hide the score (they show keys): writing it anyway would make a text for every new value.
        if (_ScoreText is { SceneObject.ActiveSelf: false })
        {
            return;
        }
        SetText(_ScoreText, _ScoreTexts.Get(value));
    }

    private void WriteBadgePulse(float growth)
    {
        if (_TieredShootyModeAsset != null)
        {
            _TieredShootyModeAsset.SizeDelta = _TieredShootyModeIndicatorFrame + new Vector2(growth, growth);
        }
    }

    private void WriteShine(float y)
    {
        if (_ScoreWhiteSliderAnimation != null)
        {
            _ScoreWhiteSliderAnimation.AnchoredPosition = new Vector2(0f, y);
        }
    }

    private void LandPendingCoins()
    {
        if (_PendingCount == 0)
        {
            return;
        }
        var now = GameTime.Time;
        var landed = 0;
        while (landed < _PendingCount && _PendingCoins[landed].DueAt <= now)
        {
            SetText(_CoinsText, _CoinTexts.Get(_PendingCoins[landed].Coins));
            landed++;
        }
        if (landed > 0)
        {
            Array.Copy(_PendingCoins, landed, _PendingCoins, 0, _PendingCount - landed);
            _PendingCount -= landed;
        }
    }

    private void UpdateProgress()
    {
        if (_ProgressTracked == null || _ProgressEnd == null || _ProgressFill == null)
        {
            return;
        }
        // The bar holds 0 to 1: before the start and past the end point it stays at its ends.
        var progress = Math.Clamp(Screens.LinearProgress.ValueFor(_ProgressTracked.Position.X, _ProgressEnd.Position.X), 0f, 1f);
        Progress = progress;
        _ProgressFill.FillAmount = progress;
    }

    private static void SetText(UiText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }

    private static void SetText(UiRichText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }
}

/// <summary>The HUD's formatted lines that are not plain numbers.</summary>
internal static class LocalisationFormat
{
    public static string Lives(int lives) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "<sprite=12> x{0}", lives);
}
