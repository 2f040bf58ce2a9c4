using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>Bus event: the interior tutorial popup opened; room characters step aside while it is up.</summary>
public sealed class OnInteriorRoomTutorialPopupOpenedEvent : BasicObservable<OnInteriorRoomTutorialPopupOpenedEvent>
{
}

/// <summary>Bus event: the interior tutorial popup closed.</summary>
public sealed class OnInteriorRoomTutorialPopupClosedEvent : BasicObservable<OnInteriorRoomTutorialPopupClosedEvent>
{
}

/// <summary>
/// The bird standing in a room in its default skin, with the coin generator above its head. It hides while the
/// interior tutorial popup is up.
/// </summary>
public sealed class RoomCharacterController : Behaviour
{
    public const string PLAYER_CHICKEN_KEY = "player.chicken";
    public const string MissingSkinLogLine = "ERROR! -==-=-=-=-=-=- >>>> SkinAsset is Null - SetPlayerSkinAsync-RoomCharacterController";

    /// <summary>Sorting order of the bird in the room: above the furniture, below the badges.</summary>
    public const int CharacterSortingOrder = 15;

    private Action<OnInteriorRoomTutorialPopupOpenedEvent>? _OnTutorialOpened;
    private Action<OnInteriorRoomTutorialPopupClosedEvent>? _OnTutorialClosed;

    public SkinnableDisplayComponent? SkinDisplay { get; set; }

    public PlayerAnimationHandler? PlayerAnimationHandler { get; set; }

    /// <summary>The coin generator, shown and hidden with the bird and set up once the skin has loaded.</summary>
    public RoomCharacterUIController? UIController { get; set; }

    /// <summary>The bird and its generator are shown.</summary>
    public bool IsDisplayShown => SkinDisplay is { } d && d.SceneObject.ActiveSelf;

    protected override void Start()
    {
        _OnTutorialOpened ??= _ => HideDisplay();
        _OnTutorialClosed ??= _ => ShowDisplay();
        GlobalObserver.AddObserver(_OnTutorialOpened);
        GlobalObserver.AddObserver(_OnTutorialClosed);
        StartRoutine(SetPlayerSkinAsync(PLAYER_CHICKEN_KEY));
    }

    protected override void OnDestroy()
    {
        GlobalObserver.RemoveObserver(_OnTutorialOpened);
        GlobalObserver.RemoveObserver(_OnTutorialClosed);
        StopAllRoutines();
    }

    public void LoadSkinWithkey(string skinKey) => StartRoutine(SetPlayerSkinAsync(skinKey));

    /// <summary>Dresses the bird in the skin of that key, hands its look to the animations and sets up the generator.</summary>
    public IEnumerator SetPlayerSkinAsync(string skinKey)
    {
        var skin = PlayerSkinDatabaseManager.Find(skinKey);
        if (skin == null)
        {
            Log.Verbose(nameof(RoomCharacterController), MissingSkinLogLine);
            yield break;
        }
        if (skin.Asset != null && SkinDisplay != null)
        {
            SkinDisplay.Show(skin.Asset, false);
            SetSortingOrder(SkinDisplay.CurrentDisplay, CharacterSortingOrder);
            PlayerAnimationHandler?.OnPlayerSkinLoaded(SkinDisplay.CurrentDisplay);
        }
        UIController?.SetUpCoinGeneratorButton();
    }

    public void SetDisplayActive(bool visible)
    {
        if (visible)
        {
            ShowDisplay();
        }
        else
        {
            HideDisplay();
        }
    }

    public void ShowDisplay()
    {
        UIController?.SceneObject.SetActive(true);
        SkinDisplay?.SceneObject.SetActive(true);
        UIController?.SetUpCoinGeneratorButton();
    }

    public void HideDisplay()
    {
        UIController?.SceneObject.SetActive(false);
        SkinDisplay?.SceneObject.SetActive(false);
    }

    public void ShowIdleAnimation()
    {
        PlayerAnimationHandler?.ResetToIdle();
        if (SkinDisplay?.CurrentDisplay is { } display)
        {
            display.Transform.LocalPosition = Vector2.Zero;
        }
    }

    public void ShowJumpingAnimation() => PlayerAnimationHandler?.ShowVictoryAnimation();

    private static void SetSortingOrder(SceneObject? display, int order)
    {
        if (display == null)
        {
            return;
        }
        var renderers = new List<SpriteRenderer>();
        display.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var renderer in renderers)
        {
            renderer.OrderInLayer = order + renderer.OrderInLayer % 10;
        }
    }
}

/// <summary>
/// The room character's coin generator: a round button above the bird that pays the house tier's coins once per
/// cooldown. Ready, it shows a coin and the bird jumps; cooling down, it shows the time left and the bird stands
/// idle; without a clock, or without a configured cooldown length, it is hidden (a cooldown of no length would pay
/// at every tap).
/// </summary>
public sealed class RoomCharacterUIController : Behaviour
{
    /// <summary>The generator's cooldown: its record file and its configured length.</summary>
    public const string COIN_GENERATOR_COOLDOWN_KEY = "INTERIOR_COIN_GENERATOR";

    /// <summary>Radius of the button's tap area, in world units.</summary>
    public const float TapRadius = 0.55f;

    private TimerEventHandler? _OnStarted;
    private TimerEventHandler? _OnFinished;
    private OnCooldownComponentInitialized? _OnCooldownReady;
    private long _ShownSeconds = -1;

    public RoomCharacterController? RoomCharacterController { get; set; }

    /// <summary>The button's plate: the coin when ready, the clock while cooling down.</summary>
    public SpriteRenderer? CoinGeneratorButton { get; set; }

    public CooldownComponent? CoinGeneratorCooldown { get; set; }

    /// <summary>The coin icon, on while ready.</summary>
    public SceneObject? CoinGenerationImage { get; set; }

    /// <summary>The time left, shown while cooling down.</summary>
    public TextRenderer? CoinGeneratorTimerObject { get; set; }

    /// <summary>The button shows and takes taps: a clock and a configured length exist.</summary>
    public bool IsGeneratorAvailable => CoinGeneratorCooldown is { IsFeatureAvailable: true, IsInitialized: true };

    /// <summary>
    /// The coins of the house's current tier (its row of the house table), read at the moment of collection so a
    /// room completed between two collections pays the new tier's; -1 without a row.
    /// </summary>
    public static int CoinsGenerated
    {
        get
        {
            var tier = LocalUser.HouseProgressionTracker?.CurrentTier ?? 0;
            // A tier past the table pays as the top row, as the house reads it.
            return HouseProgressionManagerComponent.RowForTier(SharedAppConfig.LocalConfig, tier)?.CoinsGenerated ?? -1;
        }
    }

    public bool IsCoolingDown => CoinGeneratorCooldown?.IsCooldownOngoing() ?? false;

    protected override void OnEnable()
    {
        if (CoinGeneratorCooldown is { } cooldown)
        {
            _OnStarted ??= OnCoinGeneratorTimerStarted;
            _OnFinished ??= OnCoinGeneratorTimerFinished;
            _OnCooldownReady ??= SetUpCoinGeneratorButton;
            cooldown.TimerStarted += _OnStarted;
            cooldown.TimerFinished += _OnFinished;
            cooldown.CooldownComponentInitializedEvent += _OnCooldownReady;
        }
        SetUpCoinGeneratorButton();
    }

    protected override void OnDisable()
    {
        if (CoinGeneratorCooldown is { } cooldown)
        {
            cooldown.TimerStarted -= _OnStarted;
            cooldown.TimerFinished -= _OnFinished;
            cooldown.CooldownComponentInitializedEvent -= _OnCooldownReady;
        }
    }

    public void SetUpCoinGeneratorButton()
    {
        if (IsCoolingDown)
        {
            OnCoinGeneratorTimerStarted();
        }
        else
        {
            OnCoinGeneratorTimerFinished();
        }
        CoinGeneratorButton?.SceneObject.SetActive(IsGeneratorAvailable);
    }

    public void OnCoinGeneratorTimerStarted()
    {
        CoinGenerationImage?.SetActive(false);
        if (CoinGeneratorButton != null)
        {
            CoinGeneratorButton.Sprite = Graphics.Atlas?.Get(InteriorFurnitureArt.TimerButtonSprite);
        }
        CoinGeneratorTimerObject?.SceneObject.SetActive(true);
        _ShownSeconds = -1;
        ShowTimeLeft();
        RoomCharacterController?.ShowIdleAnimation();
    }

    public void OnCoinGeneratorTimerFinished()
    {
        CoinGenerationImage?.SetActive(true);
        if (CoinGeneratorButton != null)
        {
            CoinGeneratorButton.Sprite = Graphics.Atlas?.Get(InteriorFurnitureArt.CoinButtonSprite);
        }
        CoinGeneratorTimerObject?.SceneObject.SetActive(false);
        RoomCharacterController?.ShowJumpingAnimation();
    }

    /// <summary>A tap on the button (or on the world point it stands on): the coins when ready, else nothing.</summary>
    public void OnCoinGeneratorButtonTapped()
    {
        if (IsGeneratorAvailable && !IsCoolingDown)
        {
            RewardCoinGeneratorCoins();
        }
    }

    /// <summary>
    /// Pays the tier's coins: nothing at all when the tier pays 0 or less. The cooldown starts, the coins fly from
    /// the button, the wallet, the saved total and the session tally rise, and the collection is reported.
    /// </summary>
    public void RewardCoinGeneratorCoins()
    {
        var coins = CoinsGenerated;
        if (coins <= 0 || CoinGeneratorCooldown == null)
        {
            return;
        }
        CoinGeneratorCooldown.StartCooldown();
        CoinGeneratorTimerObject?.SceneObject.SetActive(true);
        var from = CoinGeneratorButton?.Transform.Position ?? Transform.Position;
        var duration = AnimatedCoinManager.AnimateMassCoinWithPosition(coins, from, 0f);
        PersistenceManager.InOneWrite(() =>
        {
            CoinManager.AddCoins(coins);
            InteriorPersistenceManager.AddTotalCoinsCollected(coins);
        });
        InteriorLinks.Current.AnimateRoomCoins(coins, duration);
        InteriorManager.AddCollectedCoinsThisSession(coins);
        LogManager.HandleInteriorRoomCollectCoins(coins);
    }

    protected override void Update()
    {
        if (IsCoolingDown)
        {
            ShowTimeLeft();
        }
        if (!Input.PointerDown || CoinGeneratorButton == null || !CoinGeneratorButton.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        var camera = Camera2D.Main;
        var pointer = Input.PointerPosition;
        if (camera == null || UiRaycast.ReceiverAt(pointer) != null || PopupManager.IsShowing(PopupName.ROOM_COMPLETE_POPUP)
            || PopupManager.IsShowing(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP))
        {
            return;
        }
        if (Vector2.Distance(camera.ScreenToWorld(pointer), CoinGeneratorButton.Transform.Position) <= TapRadius)
        {
            OnCoinGeneratorButtonTapped();
        }
    }

    // The text changes once a second, so the label is rebuilt only then.
    private void ShowTimeLeft()
    {
        if (CoinGeneratorTimerObject == null || CoinGeneratorCooldown == null)
        {
            return;
        }
        var seconds = CoinGeneratorCooldown.TimeInSecondsRemaining;
        if (seconds == _ShownSeconds)
        {
            return;
        }
        _ShownSeconds = seconds;
        CoinGeneratorTimerObject.Text = CoinGeneratorCooldown.GetCooldownTimerSeconds();
    }
}
