using Pebblewing.Engine.Animation;
using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;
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
    public const int MaxPendingCoinTexts = HudCoinCounter.MaxPending;

    private Action<bool, FeverModeTierData>? _FeverListener;
    private HudLevelRow? _LevelRow;
    private HudScore? _Score;
    private HudCoinCounter? _Coins;
    private HudHeads? _Heads;
    private HudFeverBadge? _Fever;
    private HudChallengeLine? _Challenge;
    private UiImage? _FlyingEnemyIndicator;
    private bool _DidPlaceMarkers;
    private PerfectLandingUIController? _PerfectLandingUI;
    private Color32 _TierShootyModeScoreColor2 = UiPalette.C(UiPalette.FeverTier2);
    private Color32 _TierShootyModeScoreColor3 = UiPalette.C(UiPalette.FeverTier3);
    private bool _IsSubscribed;

    /// <summary>Whether a score step counts up (on by default).</summary>
    public bool ScoreGainAnimationEnabled = true;

    /// <summary>How long a score step counts up, in seconds.</summary>
    public float ScoreGainAnimationDuration = 0.1f;

    /// <summary>The score last shown (the end of a count in progress).</summary>
    public int CurrentScore => _Score?.Current ?? 0;

    public UiText? ScoreText => _Score?.Text;

    public UiRichText? CoinsText => _Coins?.Text;

    /// <summary>The coin icon beside the count: the place flying coins head for.</summary>
    public UiImage? CoinIcon => _Coins?.Icon;

    public UiText? CurrentLevelText => _LevelRow?.CurrentLevelText;

    public UiText? NextLevelText => _LevelRow?.NextLevelText;

    /// <summary>The run's progress from the level start (x = 0) to the level end, 0 to 1.</summary>
    public float Progress => _LevelRow?.Progress ?? 0f;

    /// <summary>The markers of the level's rewarded enemies on the progress bar, in level order.</summary>
    public IReadOnlyList<UiImage> RewardedEnemyMarkers => _LevelRow?.Markers ?? [];

    /// <summary>The row the markers sit on: the progress bar's own rectangle.</summary>
    public UiElement? RewardedEnemyMarkerRow => _LevelRow?.MarkerRow;

    public UiText? ChallengeText => _Challenge?.Text;

    /// <summary>Whether the challenge line is up (a mini-game's, an event mission's).</summary>
    public bool IsChallengeLineShown => _Challenge?.Line.SceneObject.ActiveSelf == true;

    /// <summary>Puts up the challenge line with what the run asks for (a live-event run's mission).</summary>
    public void ShowChallengeLine(string text) => _Challenge?.ShowLine(text);

    /// <summary>Whether the lives text of a live-event run is up.</summary>
    public bool IsLivesShown => _Challenge?.Lives.SceneObject.ActiveSelf == true;

    /// <summary>Shows or hides the lives text of a live-event run.</summary>
    public void ShowLives(bool show) => _Challenge?.Lives.SceneObject.SetActive(show);

    public UiImage? FeverBadge => _Fever?.Badge;

    public UiText? FeverBadgeText => _Fever?.BadgeText;

    public UiText? TierOneMultiplierText => _Fever?.TierOneText;

    public UiImage? ScoreBacking => _Score?.Backing;

    public UiImage? ScoreShine => _Score?.Shine;

    public Animator? TierAnimator => _Fever?.Animator;

    public PerfectLandingUIController? PerfectLandingUI => _PerfectLandingUI;

    public UiImage? FlyingEnemyIndicator => _FlyingEnemyIndicator;

    /// <summary>Heads shown for the perfect landings towards fever (0 to 3).</summary>
    public int ShownHeads => _Heads?.Shown ?? 0;

    /// <summary>Delayed coin texts still to land.</summary>
    public int PendingCoinTexts => _Coins?.PendingCount ?? 0;

    /// <summary>Builds the HUD as a full-canvas screen under <paramref name="canvas"/>.</summary>
    public static GameplayUIController Create(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = UiElement.AddLayer(canvas, "GameplayPanel").SceneObject;
        var hud = root.AddComponent<GameplayUIController>();
        hud.Compose(root);
        return hud;
    }

    private void Compose(SceneObject root)
    {
        _LevelRow = new HudLevelRow(root);
        _Score = new HudScore(root, _TierShootyModeScoreColor2);
        _Coins = new HudCoinCounter(root);
        _Heads = new HudHeads(root, HeadSprite);
        _Fever = new HudFeverBadge(root);
        _Challenge = new HudChallengeLine(root);

        // The single flying-enemy marker (the pooled ones belong to the warning pool).
        _FlyingEnemyIndicator = UiBuilder.AddDisplay<UiImage>(root, "FlyingEnemyIndicator", Vector2.Zero, new Vector2(WarningIndicatorPoolComponent.IndicatorSize, WarningIndicatorPoolComponent.IndicatorSize));
        _FlyingEnemyIndicator.AnchorMin = new Vector2(1f, 0.5f);
        _FlyingEnemyIndicator.AnchorMax = new Vector2(1f, 0.5f);
        _FlyingEnemyIndicator.Pivot = new Vector2(1f, 0.5f);
        _FlyingEnemyIndicator.Sprite = Graphics.Atlas?.Get(WarningIndicatorPoolComponent.IndicatorSprite);
        _FlyingEnemyIndicator.Color = UiPalette.C(UiPalette.White, 0);
        _FlyingEnemyIndicator.SceneObject.SetActive(false);

        _PerfectLandingUI = PerfectLandingUIController.Create(root);
    }

    protected override void Awake()
    {
        _FeverListener = OnFeverModeActivity;
        GameplayUI.SetController(this);
    }

    protected override void OnDestroy()
    {
        KillTierSequences();
        _Score?.StopCount();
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
        _LevelRow?.SetLevel(GameplayUI.LevelForUI);
        _Fever?.Prepare();
        SetProgressBarTrackedObject(RunSession.Current.Player?.Transform);
        if (_LevelRow != null)
        {
            _LevelRow.End ??= RunSession.Current.LevelEnd;
        }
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
        _Score?.StopCount();
        _Coins?.DropPending();
    }

    protected override void Update()
    {
        _Coins?.Land(GameTime.Time);
        _LevelRow?.UpdateProgress();
    }

    /// <summary>
    /// Counts the score text to <paramref name="newScore"/>; at once when not animated, when the quality preset
    /// keeps the score still, or when this HUD's own count is off.
    /// </summary>
    public void SetScore(int newScore, bool animated)
    {
        var duration = animated && QualityManager.AnimateScoreTextUpdate && ScoreGainAnimationEnabled && SceneObject.ActiveInHierarchy ? ScoreGainAnimationDuration : 0f;
        _Score?.Set(newScore, duration);
    }

    /// <summary>The coin text at once; any delayed coin text still waiting is dropped.</summary>
    public void SetCoins(int coins) => _Coins?.Set(coins);

    /// <summary>The coin text shows <paramref name="coins"/> half a second from now (while the HUD is shown).</summary>
    public void TimedSetCoins(int coins)
    {
        if (SceneObject.ActiveInHierarchy)
        {
            _Coins?.SetAt(coins, GameTime.Time + TimedCoinsDelay);
        }
    }

    /// <summary>Shows one head per perfect landing towards fever; 0 or more than 3 shows none.</summary>
    public void SetHeadCount(int headCount) => _Heads?.Set(headCount);

    /// <summary>The lives of a live-event run, "&lt;sprite=12&gt; x{0}".</summary>
    public void SetLives(int lives)
    {
        _Challenge?.Lives.Text = LocalisationFormat.Lives(lives);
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
            if (GameStateManager.CurrentGameType == GameType.MiniGame)
            {
                // The mini-game's flying enemies are pigs; their marker is tinted to tell them apart.
                image.Color = UiPalette.C(0xFF9FB2);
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
    public void SetProgressBarEndPoint(Transform? endPoint)
    {
        _LevelRow?.End = endPoint;
    }

    /// <summary>The object the progress bar follows (the bird).</summary>
    public void SetProgressBarTrackedObject(Transform? tracked) => _LevelRow?.Track(tracked);

    /// <summary>
    /// One marker per rewarded enemy of the laid-out level, at its place along the bar, in a normal run only; done
    /// once, when the HUD first shows in a run.
    /// </summary>
    private void PlaceRewardedEnemyMarkers()
    {
        if (GameStateManager.CurrentGameType == GameType.Normal)
        {
            _LevelRow?.PlaceMarkers(RewardedEnemyMarkerList.RewardedEnemyMarkersPosList, RewardedEnemyMarkerList.GetLevelWidth());
        }
    }

    /// <summary>Shows and hides the parts of the HUD by the run's game type.</summary>
    public void UpdateUI()
    {
        switch (GameStateManager.CurrentGameType)
        {
            case GameType.Normal:
                _LevelRow?.Show(withLevels: true);
                _Challenge?.HideLine();
                _Challenge?.Keys.SetActive(false);
                _Challenge?.Lives.SceneObject.SetActive(false);
                break;
            case GameType.DailyChallenge:
                _LevelRow?.Hide();
                _Score?.Text.SceneObject.SetActive(false);
                _Challenge?.HideLine();
                _Challenge?.Keys.SetActive(true);
                _Challenge?.Lives.SceneObject.SetActive(false);
                break;
            case GameType.LiveEventChallenge:
                // The event's mission line, counter and lives are put up by the event's own counter on this screen.
                _LevelRow?.Hide();
                _Score?.Text.SceneObject.SetActive(false);
                _Challenge?.Keys.SetActive(true);
                _Challenge?.Lives.SceneObject.SetActive(false);
                break;
            case GameType.MiniGame:
                // The bar alone (a mini-game has no level numbers to show) and the challenge line where the score was.
                _LevelRow?.Show(withLevels: false);
                _Score?.Text.SceneObject.SetActive(false);
                _Challenge?.ShowLine(LocalisationManager.Localise("gameplay.challenge"));
                _Challenge?.Keys.SetActive(false);
                _Challenge?.Lives.SceneObject.SetActive(false);
                break;
            default:
                break;
        }
    }

    private void OnFeverModeActivity(bool isActive, FeverModeTierData tier)
    {
        if (SharedAppConfig.LocalConfig?.EnableFeatures?.TieredShootyMode != true || GameStateManager.CurrentGameType != GameType.Normal)
        {
            return;
        }
        if (!isActive)
        {
            KillTierSequences();
            _Fever?.Hide();
            _Score?.HideTierBacking();
            return;
        }
        if (tier.FeverModeTier <= 1)
        {
            _Fever?.ShowTierOne(tier.FeverModeScoreMultiplier);
            return;
        }
        var isTier3 = tier.FeverModeTier >= 3;
        _Fever?.ShowBadge(tier.FeverModeScoreMultiplier, isTier3 ? TIER_3_SHOOTY_MODE_ANIMATION_TRIGGER : TIER_2_SHOOTY_MODE_ANIMATION_TRIGGER);
        _Score?.ShowTierBacking(isTier3 ? _TierShootyModeScoreColor3 : _TierShootyModeScoreColor2);
    }

    private void KillTierSequences()
    {
        _Fever?.StopPulse();
        _Score?.StopShine();
    }
}

/// <summary>The HUD's formatted lines that are not plain numbers.</summary>
internal static class LocalisationFormat
{
    public static string Lives(int lives) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "<sprite=12> x{0}", lives);
}
