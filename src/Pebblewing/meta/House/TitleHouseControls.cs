using Pebblewing.Analytics;
using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Meta;

/// <summary>
/// The title's house controls: the coin generator over the house (it pays the tier's coins once per cooldown, shows
/// the time left when tapped while it cools down, and shakes now and then to be noticed) and the upgrade button with
/// its price or requirement. Each load of the house sets them up for the house's tier and then hides both: in play
/// the tier rises through completed rooms and the tier's coins are collected in the house's rooms.
/// </summary>
public sealed class TitleHouseControls : Behaviour
{
    public const string UPGRADE_TEXT_KEY = "title.upgrade";
    public const string UPGRADE_PRICE_TEXT_KEY = "title.upgrade_price";

    /// <summary>The generator's cooldown: its record's file name and its configuration row's key; it runs on the device clock.</summary>
    public const string COIN_GENERATOR_COOLDOWN_KEY = "HOUSE_COIN_GENERATOR";

    public const float COIN_REWARD_ANIMATION_DELAY = TitleUIController.COIN_REWARD_ANIMATION_DELAY;

    /// <summary>Degrees the generator swings to when it shakes.</summary>
    public const float ShakeStrength = 15f;

    public static readonly Vector2 CoinGeneratorSize = new(170f, 170f);
    public static readonly Vector2 UpgradeButtonSize = new(300f, 150f);

    /// <summary>Canvas x of the generator (right of the house's middle) and of the upgrade button (left of it).</summary>
    public const float CoinGeneratorX = 300f;

    public const float UpgradeButtonX = -300f;

    private TitleHouseControlsOnShow? _OnShow;
    private readonly TimerEventHandler _OnCooldownEnded;
    private TitleUIController? _Title;
    private UiButton? _CoinGeneratorButton;
    private SceneObject? _CoinGeneratorButtonDisplay;
    private UiImage? _CoinGenerationButtonImage;
    private SceneObject? _CoinGenerationTimer;
    private UiText? _CoinGenerationTimerText;
    private SceneObject? _CoinTimerFeatureAvailable;
    private SceneObject? _CoinTimerFeatureUnavailable;
    private CooldownComponent? _CoinGenerationCooldown;
    private UiButton? _UpgradeButton;
    private UiImage? _UpgradeButtonImage;
    private SimpleTextComponent? _UpgradeText;
    private SimpleTextComponent? _UpgradePriceText;
    private UiText? _UpgradeRequirementText;
    private RoutineHandle? _TimerRoutine;
    private RoutineHandle? _ShakeRoutine;
    private RoutineHandle? _RewardRoutine;
    private TweenHandle? _Shake;
    private WaitForSeconds? _OneSecond;
    private WaitForSeconds? _CoinStep;

    public TitleHouseControls()
    {
        _OnCooldownEnded = HandleCoinGenerationTimerEnded;
    }

    /// <summary>The controls of the title on show now, if any.</summary>
    public static TitleHouseControls? Current => GameServices.Service<TitleHouseControlsOnShow>().Current;

    public UiButton? CoinGeneratorButton => _CoinGeneratorButton;

    public SceneObject? CoinGeneratorButtonDisplay => _CoinGeneratorButtonDisplay;

    public SceneObject? CoinGenerationTimer => _CoinGenerationTimer;

    public UiText? CoinGenerationTimerText => _CoinGenerationTimerText;

    public SceneObject? CoinTimerFeatureAvailable => _CoinTimerFeatureAvailable;

    public SceneObject? CoinTimerFeatureUnavailable => _CoinTimerFeatureUnavailable;

    public CooldownComponent? CoinGenerationCooldown => _CoinGenerationCooldown;

    public UiButton? UpgradeButton => _UpgradeButton;

    public SimpleTextComponent? UpgradeText => _UpgradeText;

    public SimpleTextComponent? UpgradePriceText => _UpgradePriceText;

    public UiText? UpgradeRequirementText => _UpgradeRequirementText;

    /// <summary>The generator looks ready (rather than cooling down).</summary>
    public bool IsCoinGeneratorReady { get; private set; }

    /// <summary>The upgrade button shows its enabled look.</summary>
    public bool IsUpgradeButtonEnabled { get; private set; }

    /// <summary>The generator is shaking now.</summary>
    public bool IsShaking => _Shake is { IsActive: true };

    /// <summary>A generator collection's coins are still being paid.</summary>
    public bool IsPayingCoins => _RewardRoutine is { IsRunning: true };

    /// <summary>Puts the controls into the title of <paramref name="scene"/>'s manager.</summary>
    public static TitleHouseControls? AttachToTitle(BaseSceneManager scene)
    {
        if (!TitleUIController.TryAddButtonsLayer(scene, "HouseControls", active: true, out var title, out var layer))
        {
            return null;
        }
        var root = layer.SceneObject;
        var controls = root.AddComponent<TitleHouseControls>();
        controls._Title = title;
        controls.Build(root);
        return controls;
    }

    private void Build(SceneObject root)
    {
        _CoinGeneratorButton = UiBuilder.AddElement<UiButton>(root, "CoinGeneratorButton", new Vector2(CoinGeneratorX, 0f), CoinGeneratorSize);
        _CoinGeneratorButton.Clicked += HandleCoinGenerationButtonTapped;
        var display = UiBuilder.AddDisplay<UiElement>(_CoinGeneratorButton.SceneObject, "CoinGeneratorButtonDisplay", Vector2.Zero, CoinGeneratorSize);
        _CoinGeneratorButtonDisplay = display.SceneObject;
        UiBuilder.AddBox(display.SceneObject, "CoinGeneratorRim", Vector2.Zero, CoinGeneratorSize, UiPalette.Ink).RaycastTarget = false;
        _CoinGenerationButtonImage = UiBuilder.AddBox(display.SceneObject, "CoinGenerationButtonImage", Vector2.Zero, CoinGeneratorSize - new Vector2(16f, 16f), UiPalette.Sun);
        _CoinGenerationButtonImage.RaycastTarget = false;
        UiBuilder.AddRichText(display.SceneObject, "CoinGeneratorIcon", Vector2.Zero, CoinGeneratorSize, 90f, UiPalette.Ink).Text = "<sprite=0>";

        var timer = UiBuilder.AddBox(root, "CoinGenerationTimer", new Vector2(CoinGeneratorX, 0f), new Vector2(300f, 90f), UiPalette.Ink, 220);
        timer.RaycastTarget = false;
        _CoinGenerationTimer = timer.SceneObject;
        var available = UiBuilder.AddElement<UiElement>(timer.SceneObject, "CoinTimerFeatureAvailable", Vector2.Zero, new Vector2(300f, 90f));
        _CoinTimerFeatureAvailable = available.SceneObject;
        _CoinGenerationTimerText = UiBuilder.AddText(available.SceneObject, "CoinGenerationTimerText", Vector2.Zero, new Vector2(280f, 80f), string.Empty, 52f);
        var unavailable = UiBuilder.AddElement<UiElement>(timer.SceneObject, "CoinTimerFeatureUnavailable", Vector2.Zero, new Vector2(300f, 90f));
        _CoinTimerFeatureUnavailable = unavailable.SceneObject;
        UiBuilder.AddText(unavailable.SceneObject, "CoinTimerUnavailableText", Vector2.Zero, new Vector2(280f, 80f), CooldownComponent.NO_INTERNET_TIMER_STRING, 44f);
        _CoinGenerationTimer.SetActive(false);

        _UpgradeButton = UiBuilder.AddElement<UiButton>(root, "UpgradeButton", new Vector2(UpgradeButtonX, 0f), UpgradeButtonSize);
        _UpgradeButton.Clicked += HandleUpgradeButtonTapped;
        _UpgradeButtonImage = UiBuilder.AddBox(_UpgradeButton.SceneObject, "UpgradeButtonImage", Vector2.Zero, UpgradeButtonSize, UiPalette.Leaf);
        _UpgradeButtonImage.RaycastTarget = false;
        _UpgradeText = UiBuilder.AddTermText(_UpgradeButton.SceneObject, "UpgradeText", new Vector2(0f, -30f), new Vector2(280f, 60f), UPGRADE_TEXT_KEY, 44f, UiPalette.Ink);
        _UpgradePriceText = UiBuilder.AddTermText(_UpgradeButton.SceneObject, "UpgradePriceText", new Vector2(0f, 32f), new Vector2(280f, 56f), UPGRADE_PRICE_TEXT_KEY, 40f, UiPalette.Ink, 0);
        _UpgradeRequirementText = UiBuilder.AddText(_UpgradeButton.SceneObject, "UpgradeRequirementText", Vector2.Zero, new Vector2(280f, 130f), string.Empty, 38f, UiPalette.Ink);

        // Hidden until a house has loaded and set them up (and, as things stand, after it too).
        _CoinGeneratorButton.SceneObject.SetActive(false);
        _UpgradeButton.SceneObject.SetActive(false);

        var holder = new SceneObject("CoinGeneratorCooldown", root);
        holder.SetActive(false);
        _CoinGenerationCooldown = holder.AddComponent<CooldownComponent>();
        _CoinGenerationCooldown.Key = COIN_GENERATOR_COOLDOWN_KEY;
        _CoinGenerationCooldown.UseLocalTime = true;
        _CoinGenerationCooldown.TimerFinished += _OnCooldownEnded;
        holder.SetActive(true);
    }

    protected override void Awake()
    {
        _OneSecond = new WaitForSeconds(1f);
        _CoinStep = new WaitForSeconds(COIN_REWARD_ANIMATION_DELAY);
    }

    protected override void OnEnable()
    {
        (_OnShow ??= GameServices.Service<TitleHouseControlsOnShow>()).Show(this);
        StartShake();
    }

    protected override void OnDisable()
    {
        StopShake();
        if (_TimerRoutine != null)
        {
            StopRoutine(_TimerRoutine);
            _TimerRoutine = null;
        }
        _OnShow?.Hide(this);
    }

    protected override void OnDestroy()
    {
        if (_CoinGenerationCooldown != null)
        {
            _CoinGenerationCooldown.TimerFinished -= _OnCooldownEnded;
        }
    }

    private static bool IsTitlePlay => GameStateManager.CurrentGameType is GameType.Unset or GameType.Normal;

    /// <summary>
    /// A house has loaded: with the house enabled the upgrade button, the generator's look, the coin counter and the
    /// generator's height are set up; in every case both buttons are then hidden.
    /// </summary>
    public void HandleHouseSkinLoadingFinished(bool isHouseEnabled)
    {
        if (isHouseEnabled)
        {
            SetupUpgradeButton();
            SetUpCoinGenerationButton();
            TitleDailyPanels.Current?.SetCoins(CoinManager.CurrentCoinCount);
            PlaceAtHouseHeight(_CoinGeneratorButton, HouseProgressionManager.CoinGeneratorButtonPosY);
            PlaceAtHouseHeight(_CoinGenerationTimer?.GetComponent<UiElement>(), HouseProgressionManager.CoinGeneratorTimerPosY);
        }
        _UpgradeButton?.SceneObject.SetActive(false);
        _CoinGeneratorButton?.SceneObject.SetActive(false);
    }

    /// <summary>The generator's look: cooling down while its cooldown runs or its clock cannot be read, else ready.</summary>
    public void SetUpCoinGenerationButton()
    {
        if (!IsTitlePlay || _CoinGenerationCooldown == null)
        {
            return;
        }
        var cooling = _CoinGenerationCooldown.IsCooldownOngoing() || (!_CoinGenerationCooldown.UseLocalTime && !ServerTimeHelper.IsServerTimeAvailable);
        IsCoinGeneratorReady = !cooling;
        if (_CoinGenerationButtonImage != null)
        {
            _CoinGenerationButtonImage.Color = UiPalette.C(cooling ? UiPalette.Stone : UiPalette.Sun);
        }
    }

    /// <summary>The upgrade button's height, texts and look for the tier's upgrade.</summary>
    public void SetupUpgradeButton()
    {
        if (!IsTitlePlay || _UpgradeButton == null)
        {
            return;
        }
        PlaceAtHouseHeight(_UpgradeButton, HouseProgressionManager.UpgradeButtonPosY);
        _UpgradeText?.SetLocalisedTextFormat(UPGRADE_TEXT_KEY);
        _UpgradePriceText?.SetLocalisedTextFormat(UPGRADE_PRICE_TEXT_KEY, HouseProgressionManager.CoinRequirement);
        if (_UpgradeRequirementText != null)
        {
            _UpgradeRequirementText.Text = HouseProgressionManager.RequirementText ?? string.Empty;
        }
        var type = HouseProgressionManager.UpgradeType;
        var conditionMet = HouseProgressionManager.IsUpgradeConditionSatisfied(type);
        _UpgradeRequirementText?.SceneObject.SetActive(!conditionMet);
        _UpgradeText?.SceneObject.SetActive(conditionMet);
        _UpgradePriceText?.SceneObject.SetActive(conditionMet);
        IsUpgradeButtonEnabled = HouseProgressionManager.CanUpgradeForUpgradeType(type);
        if (_UpgradeButtonImage != null)
        {
            _UpgradeButtonImage.Color = UiPalette.C(IsUpgradeButtonEnabled ? UiPalette.Leaf : UiPalette.SwitchOff);
        }
    }

    public void HandleUpgradeButtonTapped() => HouseProgressionManager.AttemptTierUpgrade();

    /// <summary>
    /// A tap on the generator: while it cools down, the time left (once; further taps change nothing while it shows);
    /// when ready, the tier's coins fly from the middle of the screen and the cooldown starts.
    /// </summary>
    public void HandleCoinGenerationButtonTapped()
    {
        var cooldown = _CoinGenerationCooldown;
        if (cooldown == null)
        {
            return;
        }
        var usable = cooldown.UseLocalTime || ServerTimeHelper.IsServerTimeAvailable;
        if (cooldown.IsCooldownOngoing() || !usable)
        {
            if (_CoinGenerationTimer is not { } panel || panel.ActiveSelf)
            {
                return;
            }
            _CoinTimerFeatureAvailable?.SetActive(usable);
            _CoinTimerFeatureUnavailable?.SetActive(!usable);
            panel.SetActive(true);
            if (usable)
            {
                _TimerRoutine = StartRoutine(Timer(cooldown));
            }
            return;
        }
        var coins = HouseProgressionManager.CoinsGenerated;
        if (coins <= 0)
        {
            return;
        }
        var from = ScreenMiddleInWorld();
        if (_RewardRoutine is { IsRunning: true })
        {
            return;
        }
        _RewardRoutine = StartRoutine(CoinReward(coins, from));
        cooldown.StartCooldown();
        SetUpCoinGenerationButton();
        LogManager.HandleHouseProgressionCoinCollect(HouseProgressionTracker.SharedInstance.CurrentTier);
    }

    private static Vector2 ScreenMiddleInWorld()
    {
        var camera = Camera2D.Main;
        return camera == null ? Vector2.Zero : camera.ViewCenter;
    }

    // One coin at a time, each one in the wallet as it flies; the record is saved once after the last.
    private IEnumerator CoinReward(int coins, Vector2 from)
    {
        for (var i = 0; i < coins; i++)
        {
            RunCoins.IncrementUndelayedCoins();
            TitleDailyPanels.Current?.SetCoins(CoinManager.CurrentCoinCount);
            AnimatedCoinManager.AnimateCoin(from);
            yield return _CoinStep;
        }
        GameServices.Service<CoinWallet>().SaveBalance();
        _RewardRoutine = null;
    }

    private IEnumerator Timer(CooldownComponent cooldown)
    {
        while (true)
        {
            if (_CoinGenerationTimerText != null)
            {
                _CoinGenerationTimerText.Text = cooldown.GetCooldownTimerSeconds();
            }
            yield return _OneSecond;
        }
    }

    /// <summary>The cooldown ended: the generator looks ready again and the time left goes.</summary>
    public void HandleCoinGenerationTimerEnded()
    {
        SetUpCoinGenerationButton();
        _CoinGenerationTimer?.SetActive(false);
        if (_TimerRoutine != null)
        {
            StopRoutine(_TimerRoutine);
            _TimerRoutine = null;
        }
    }

    /// <summary>After an upgrade the time left goes and the cooldown ends.</summary>
    public void HandleHouseProgressionUpgradeSucceeded()
    {
        _CoinGenerationTimer?.SetActive(false);
        _CoinGenerationCooldown?.StopCooldown();
    }

    private void StartShake()
    {
        var duration = SharedAppConfig.LocalConfig?.GameConfig?.CoinShakeDuration ?? 3f;
        if (_ShakeRoutine != null || _CoinGeneratorButtonDisplay == null || !(duration > 0f))
        {
            return;
        }
        _ShakeRoutine = StartRoutine(Shake(duration, SharedAppConfig.LocalConfig?.GameConfig?.CoinShakeCooldown ?? 10f));
    }

    // Wait, shake, and again, for as long as the title shows.
    private IEnumerator Shake(float duration, float pause)
    {
        var wait = new WaitForSeconds(Math.Max(0f, pause));
        var shaking = new WaitForSeconds(duration);
        while (_CoinGeneratorButtonDisplay is { } display)
        {
            yield return wait;
            _Shake = Tweening.ShakeRotation(display.Transform, ShakeStrength, duration, (int)(duration * 10f));
            yield return shaking;
        }
    }

    private void StopShake()
    {
        if (_ShakeRoutine != null)
        {
            StopRoutine(_ShakeRoutine);
            _ShakeRoutine = null;
        }
        _Shake?.Kill();
        _Shake = null;
        if (_CoinGeneratorButtonDisplay != null)
        {
            _CoinGeneratorButtonDisplay.Transform.LocalRotation = 0f;
        }
    }

    // A height over the house's foot becomes the control's canvas height; it keeps its own x. No position, no move.
    private void PlaceAtHouseHeight(UiElement? element, float height)
    {
        if (element == null || height <= HouseProgressionController.NoPosition || Camera2D.Main is not { } camera
            || HouseProgressionManager.Manager?.Display is not { } house || _Title?.SceneObject.GetComponentInParent<Canvas>() is not { } canvas)
        {
            return;
        }
        var world = house.SceneObject.Transform.Position + new Vector2(0f, height);
        var screen = camera.WorldToScreen(world);
        var point = canvas.ScreenToCanvas(screen) - (canvas.Size * 0.5f);
        element.AnchoredPosition = new Vector2(element.AnchoredPosition.X, point.Y);
    }
}
