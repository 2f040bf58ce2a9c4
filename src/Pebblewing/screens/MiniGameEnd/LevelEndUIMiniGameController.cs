using Pebblewing.Ads;
using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Screens;

/// <summary>
/// The screen after a mini-game is won: how many enemies the bird shot of those it met, the coins those kills paid
/// counting up into the balance, the world progression bar, and two ways on: collect, or watch a video to get the
/// same amount again. The card grows in like the other end screens; at the end of a world the buttons wait for the
/// bar's world change to play out.
/// </summary>
public sealed class LevelEndUIMiniGameController : AnimatedScreen
{
    public const string CoinsTextFormat = "ui.coin_amount_right";
    public const string GoodJobTextFormat = "minigame.goodjob";
    public const string VolleywingTextFormat = "minigame.volleywing";
    public const string ScoreTextFormat = "minigame.shotcount";
    public const string DoubleRewardTextFormat = "minigame.double_reward";
    public const string RewardTextFormat = "minigame.collect";

    public const float LEVEL_PROGRESS_ANIMATION_DELAY = 0.1f;
    public const float LEVEL_PROGRESSION_START_SCALE = 0.05f;
    public const float LEVEL_PROGRESSION_SCALE_DURATION = 0.4f;

    /// <summary>Wait after the grow before the bar steps.</summary>
    public const float LEVEL_PROGRESSION_STEP_DELAY = 0.4f;

    /// <summary>At a world change: wait after the step before the next world slides in, and the slide's length.</summary>
    public const float WORLD_CHANGE_SLIDE_DELAY = 0.5f;
    public const float WORLD_CHANGE_SLIDE_DURATION = 1.5f;

    /// <summary>Game seconds before the count-up and the punch begin.</summary>
    public const float COIN_COUNT_DELAY = 1f;

    /// <summary>Length of the count-up shown with the screen.</summary>
    public const float COIN_COUNT_DURATION = 2f;

    public const float COIN_PUNCH_SIZE = 0.25f;
    public const float COIN_PUNCH_DURATION = 0.1f;

    public static readonly Vector2 CardOffset = new(0f, -60f);
    public static readonly Vector2 CardSize = new(960f, 1300f);
    public static readonly Vector2 DoubleOffset = new(0f, 270f);
    public static readonly Vector2 CollectOffset = new(0f, 470f);
    public static readonly Vector2 ActionSize = new(760f, 170f);

    private SimpleTextComponent? _ScoreTextComponent;
    private StyledTextComponent? _CoinsText;
    private SimpleTextComponent? _DoubleRewardTextComponent;
    private SimpleTextComponent? _RewardTextComponent;
    private UiButton? _RewardButtonObject;
    private UiButton? _DoubleRewardButtonObject;
    private LevelProgressionUIController? _LevelProgressionUI;

    private int _EncounteredEnemyCount;
    private int _DefeatedEnemyCount;
    private int _CoinRewardPerEnemy;
    private bool _ButtonsUnlocked = true;

    // The bar's routine as a clock: -1 when it does not run.
    private float _AnimationTime = -1f;
    private int _AnimationStage;

    private TweenHandle _CountUp;
    private TweenHandle _Punch;
    private TweenHandle _PunchStop;
    private Vector2 _CoinsTextScale = Vector2.One;
    private Action<int>? _SetCoins;
    private Action? _StopPunch;

    public UiButton? RewardButton => _RewardButtonObject;

    public UiButton? DoubleRewardButton => _DoubleRewardButtonObject;

    public StyledTextComponent? CoinsText => _CoinsText;

    public SimpleTextComponent? ScoreText => _ScoreTextComponent;

    public SimpleTextComponent? RewardText => _RewardTextComponent;

    public SimpleTextComponent? DoubleRewardText => _DoubleRewardTextComponent;

    public LevelProgressionUIController? LevelProgressionUI => _LevelProgressionUI;

    public int EncounteredEnemyCount => _EncounteredEnemyCount;

    public int DefeatedEnemyCount => _DefeatedEnemyCount;

    /// <summary>The coins the kills paid.</summary>
    public int CoinReward => (int)Math.Clamp((long)_DefeatedEnemyCount * _CoinRewardPerEnemy, 0, int.MaxValue);

    /// <summary>What the player ends with after the video: the kills' coins twice.</summary>
    public int DoubleCoinReward => (int)Math.Min(2L * CoinReward, int.MaxValue);

    /// <summary>The coin count-up or its punch is still playing.</summary>
    public bool IsAnimatingCoins => _CountUp.IsActive || _Punch.IsActive || _PunchStop.IsActive;

    // A popup over the screen (the quit question, a video) takes the taps; a world change locks the buttons.
    protected override bool AreControlsAllowed => _ButtonsUnlocked && !PopupLayer.IsBlockingInput;

    public static LevelEndUIMiniGameController Create(SceneObject canvas)
    {
        var screen = UiBuilder.AddScreen<LevelEndUIMiniGameController>(canvas, "LevelEndMiniPanel");
        var body = screen.AddShadedCard(CardOffset, CardSize, 110);
        UiBuilder.AddTermText(body, "GoodJob", new Vector2(0f, -520f), GoodJobTextFormat, 110f, UiPalette.CardEdge);
        UiBuilder.AddTermText(body, "Volleywing", new Vector2(0f, -400f), VolleywingTextFormat, 80f, UiPalette.Sky);
        screen._ScoreTextComponent = UiBuilder.AddTermText(body, "ScoreText", new Vector2(0f, -270f), ScoreTextFormat, 90f, UiPalette.Ink);
        // The balance says what it is, so its number is not read as one of the rewards.
        UiBuilder.AddTermText(body, "BalanceCaption", new Vector2(0f, -195f), new Vector2(900f, 60f), "minigame.balance", 44f, UiPalette.Ink);
        screen._CoinsText = UiBuilder.AddRichTermText(body, "CoinsText", new Vector2(0f, -115f), 90f, UiPalette.Ink);
        // The coin line's inline icon is the game's coin.
        if (screen._CoinsText.SceneObject.GetComponent<UiRichText>() is { } coinLine && Graphics.Atlas?.Get("coin") is { } coin)
        {
            coinLine.SpriteSheet = [coin];
        }
        screen._LevelProgressionUI = LevelProgressionUIController.CreateOnCard(body, new Vector2(0f, 50f));
        screen._DoubleRewardButtonObject = UiBuilder.AddTermButton(body, "DoubleRewardButton", DoubleOffset, ActionSize, UiPalette.Sky,
            DoubleRewardTextFormat, screen.HandleVideoAdRewardButtonPressed, out screen._DoubleRewardTextComponent);
        screen._RewardButtonObject = UiBuilder.AddTermButton(body, "RewardButton", CollectOffset, ActionSize, UiPalette.Leaf,
            RewardTextFormat, HandleNextLevelButtonPressed, out screen._RewardTextComponent);
        screen.AddControl(screen._DoubleRewardButtonObject);
        screen.AddControl(screen._RewardButtonObject);
        screen.LocalisedTextComponents();
        return screen;
    }

    protected override void OnShow()
    {
        _DoubleRewardButtonObject?.SceneObject.SetActive(AdsManager.IsRVAvailable());
        SetupPopupValues();
        SetupLevelProgressionUI();
        // The kills' coins were paid during the run: the balance counts up to where it is now.
        var balance = CoinManager.CurrentCoinCount;
        AnimateCoinsTextUpdate(balance, CoinReward, COIN_COUNT_DURATION);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RemoveRoutines();
    }

    protected override void OnDestroy()
    {
        RemoveRoutines();
        base.OnDestroy();
    }

    private void LocalisedTextComponents()
    {
        UpdateCoinText();
        LocalisedHeaderTexts();
        LocalisedButtonTexts();
    }

    /// <summary>The run's kills and the enemies it met, taken from the hub (which starts counting afresh).</summary>
    public void SetupPopupValues()
    {
        _DefeatedEnemyCount = Math.Max(0, RunSession.Current.MiniGameDefeatedEnemyCount);
        _EncounteredEnemyCount = Math.Max(_DefeatedEnemyCount, RunSession.Current.EncounteredEnemyCount);
        _CoinRewardPerEnemy = Math.Max(0, SharedAppConfig.LocalConfig?.GameConfig?.MiniGameEnemyKillCoinReward ?? 0);
        RunSession.Current.MiniGameDefeatedEnemyCount = 0;
        RunSession.Current.EncounteredEnemyCount = 0;
        LocalisedHeaderTexts();
        LocalisedButtonTexts();
    }

    public void LocalisedHeaderTexts() => _ScoreTextComponent?.SetLocalisedTextFormat(ScoreTextFormat, _DefeatedEnemyCount, _EncounteredEnemyCount);

    public void LocalisedButtonTexts()
    {
        _DoubleRewardTextComponent?.SetLocalisedTextFormat(DoubleRewardTextFormat, DoubleCoinReward);
        _RewardTextComponent?.SetLocalisedTextFormat(RewardTextFormat, CoinReward);
    }

    /// <summary>The coin text shows the balance.</summary>
    public void UpdateCoinText() => SetCoinsTextWithPunch(CoinManager.CurrentCoinCount);

    public void SetCoinsTextWithPunch(int amount) => _CoinsText?.SetLocalisedTextFormat(CoinsTextFormat, amount);

    /// <summary>
    /// After <see cref="COIN_COUNT_DELAY"/> the coin text counts from <paramref name="currentCoins"/> less
    /// <paramref name="addedCoins"/> (not below 0) up to <paramref name="currentCoins"/>, punching while it counts,
    /// for what is left of <paramref name="duration"/>. A duration of a second or less (or not a number) leaves
    /// nothing to count over: the text jumps to the balance when the wait ends and there is no punch, so no tween
    /// is ever asked to run backwards or for ever.
    /// </summary>
    public void AnimateCoinsTextUpdate(int currentCoins, int addedCoins, float duration)
    {
        StopCoinAnimation();
        if (_CoinsText == null)
        {
            return;
        }
        var start = (int)Math.Max(0L, (long)currentCoins - Math.Max(0, addedCoins));
        var counting = CountingSeconds(duration);
        SetCoinsTextWithPunch(start);
        _SetCoins ??= SetCoinsTextWithPunch;
        var owner = _CoinsText.SceneObject;
        _CountUp = Tweening.Int(start, currentCoins, counting, _SetCoins).SetDelay(COIN_COUNT_DELAY).SetTarget(owner);
        if (counting <= 0f)
        {
            return;
        }
        var transform = owner.Transform;
        _CoinsTextScale = transform.LocalScale;
        _Punch = Tweening.PunchScale(transform, new Vector2(COIN_PUNCH_SIZE, COIN_PUNCH_SIZE), COIN_PUNCH_DURATION, 10, 1f)
            .SetLoops(-1, LoopType.Yoyo).SetDelay(COIN_COUNT_DELAY);
        _StopPunch ??= StopPunch;
        _PunchStop = Tweening.DelayedCall(COIN_COUNT_DELAY + counting, _StopPunch).SetTarget(owner);
    }

    /// <summary>Seconds the count-up runs after its wait: never negative, never endless.</summary>
    public static float CountingSeconds(float duration) =>
        float.IsFinite(duration) ? MathF.Max(0f, duration - COIN_COUNT_DELAY) : 0f;

    private void StopPunch()
    {
        _Punch.Kill();
        _Punch = default;
        if (_CoinsText != null)
        {
            _CoinsText.SceneObject.Transform.LocalScale = _CoinsTextScale;
        }
    }

    private void StopCoinAnimation()
    {
        // A count-up cut short shows where it was going.
        _CountUp.Kill(complete: true);
        _CountUp = default;
        _PunchStop.Kill();
        _PunchStop = default;
        if (_Punch.IsActive)
        {
            StopPunch();
        }
    }

    /// <summary>Both buttons take taps or not (once the card is in).</summary>
    public void ToggleButtonsInteractable(bool interactable)
    {
        _ButtonsUnlocked = interactable;
        RefreshControls();
    }

    /// <summary>
    /// After the campaign the bar is hidden and the buttons are free at once; otherwise the bar grows in and steps,
    /// and at the end of a world the buttons wait for the next world to slide in.
    /// </summary>
    public void SetupLevelProgressionUI()
    {
        StopProgression();
        if (LevelProgressionManager.AllLevelsFinished || _LevelProgressionUI == null)
        {
            _LevelProgressionUI?.SetActive(false);
            ToggleButtonsInteractable(true);
            return;
        }
        var worldChange = _LevelProgressionUI.BeginEndLevelGrow(LEVEL_PROGRESSION_START_SCALE);
        ToggleButtonsInteractable(!worldChange);
        _AnimationTime = 0f;
        _AnimationStage = 0;
    }

    // The bar on game time: wait, bouncy grow, wait, step; at a world change wait, slide the next world in, wait.
    protected override void OnScreenUpdate()
    {
        if (_AnimationTime < 0f || _LevelProgressionUI == null)
        {
            return;
        }
        _AnimationTime += GameTime.DeltaTime;
        const float growEnd = LEVEL_PROGRESS_ANIMATION_DELAY + LEVEL_PROGRESSION_SCALE_DURATION;
        const float stepAt = growEnd + LEVEL_PROGRESSION_STEP_DELAY;
        const float slideAt = stepAt + WORLD_CHANGE_SLIDE_DELAY;
        const float slideEnd = slideAt + WORLD_CHANGE_SLIDE_DURATION;
        if (_AnimationStage == 0 && _AnimationTime > LEVEL_PROGRESS_ANIMATION_DELAY)
        {
            var t = MathF.Min(1f, (_AnimationTime - LEVEL_PROGRESS_ANIMATION_DELAY) / LEVEL_PROGRESSION_SCALE_DURATION);
            _LevelProgressionUI.GrowIn(LEVEL_PROGRESSION_START_SCALE, t);
            if (t >= 1f)
            {
                _AnimationStage = 1;
            }
        }
        if (_AnimationStage == 1 && _AnimationTime >= stepAt)
        {
            _AnimationStage = 2;
            _LevelProgressionUI?.AnimateCurrentSegmentProgress();
            if (_LevelProgressionUI is not { IsNextWorldTransition: true })
            {
                EndProgression();
                return;
            }
        }
        if (_AnimationStage == 2 && _AnimationTime >= slideAt)
        {
            _AnimationStage = 3;
            LevelThemeManager.AnimateNextWorldParallax();
            LevelThemeManager.AnimateTransitionTerrain();
        }
        if (_AnimationStage == 3 && _AnimationTime >= slideEnd)
        {
            EndProgression();
        }
    }

    private void EndProgression()
    {
        _AnimationTime = -1f;
        ToggleButtonsInteractable(true);
    }

    private void StopProgression()
    {
        _AnimationTime = -1f;
        _LevelProgressionUI?.StopEndLevelGrow();
    }

    /// <summary>Hidden or destroyed: the count-up, the punch and the bar stop where they are going.</summary>
    public void RemoveRoutines()
    {
        StopCoinAnimation();
        StopProgression();
    }

    /// <summary>Collect: the coins are already in the wallet; on to the next level.</summary>
    public static void HandleNextLevelButtonPressed()
    {
        RunSession.Current.PreviousGameType = GameStateManager.CurrentGameType;
        ScreenButtons.Press(ScreenButton.NextLevel);
    }

    /// <summary>The video: watched, the kills' coins are paid once more.</summary>
    public void HandleVideoAdRewardButtonPressed()
    {
        RunSession.Current.PreviousGameType = GameStateManager.CurrentGameType;
        ScreenButtons.Press(ScreenButton.MiniGameRewardedNextLevel, coinReward: CoinReward);
    }
}
