/*
 * Runs the interior's screen, from building its widgets to choosing what its shared button does
 * and animating the coin label and progress bar. Create makes the hierarchy and leaves it
 * inactive; enabling it subscribes to coin, furniture, video and room events, and disabling it
 * unsubscribes. Those events lead to SetupBuildButton, which picks build or video mode and records
 * it in _IsRVButton, and a tap then acts on that flag. Update advances both animations and polls
 * the wallet and the cooldown. The button works on the room the scene announced, while the
 * progress bar asks InteriorManager for the current room.
 */
using Pebblewing.Ads;
using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// The interior's screen over the rooms: the coin count, one shared button that builds the current piece a step
/// when the player can pay for it and otherwise offers coins for a video (once per cooldown), the current room's
/// progress with its name and the silhouette of the skin it will grant, an info button that shows the tutorial and
/// the way back to the game. It shows the tutorial by itself the first time.
/// </summary>
public sealed class InteriorRoomsUIController : BaseUIController
{
    /// <summary>
    /// Preference flag that is only read here, so the tutorial comes up at each enabling of the
    /// screen until something else sets it.
    /// </summary>
    public const string DID_SHOW_TUTORIAL_POPUP = "DidshowTutorialPopup";
    public const string BUILD_BUTTON_TEXT_KEY = "interiorrooms.build_button_text";
    public const string EXIT_BUTTON_TEXT_KEY = "interiorrooms.exit";
    public const string COINS_FORMAT = "{0} <sprite=0>";

    /// <summary>The placement of the interior's coin video.</summary>
    public const string COINS_RV_PLACEMENT = "interior_rooms_rV";

    /// <summary>The key of the coin video's cooldown (its length is a row of the cooldown table).</summary>
    public const string COINS_RV_COOLDOWN_KEY = "INTERIOR_ROOMS_COINS_RV";

    /// <summary>Seconds of the progress bar's move and of the coin label's count-up lead.</summary>
    public const float PROGRESS_ANIM_SECONDS = 1f;

    /// <summary>
    /// Passed as the delay of the count-up, which is part of the total duration and not added to
    /// it: a 2.5 second coin flight leaves 1.5 seconds of counting.
    /// </summary>
    public const float COUNT_UP_DELAY = 1f;

    public static readonly Vector2 CoinPillOffset = new(-290f, -840f);
    public static readonly Vector2 ExitButtonOffset = new(380f, -840f);
    public static readonly Vector2 CardOffset = new(0f, 560f);
    public static readonly Vector2 CardSize = new(1000f, 430f);
    public static readonly Vector2 BuildButtonOffset = new(0f, 100f);
    public static readonly Vector2 BuildButtonSize = new(640f, 160f);
    public static readonly Vector2 ProgressBarSize = new(620f, 56f);

    /// <summary>
    /// Shared scratch buffer for the coin label and the button text. Each user clears it first and
    /// takes the string before another user starts, so nothing may be kept in it between calls.
    /// </summary>
    private readonly StringBuilder _Text = new();
    /// <summary>
    /// The handlers are kept in fields so that OnDisable removes the very delegates OnEnable added;
    /// a lambda written again at removal would not match the one registered.
    /// </summary>
    private readonly Action<InteriorRoomController> _OnRoomsUpdated;
    private readonly Action<CoinCountUpdatedEvent> _OnCoinsUpdated;
    private readonly Action<OnRewardedVideoAvailabilityChangedEvent> _OnVideoAvailability;
    private readonly Action<InteriorFurnitureUpgradedEvent> _OnFurnitureUpgraded;
    private readonly OnCooldownComponentInitialized _OnCooldownInitialized;
    private readonly Action _OnVideoSucceeded;
    private readonly Action _OnBack;

    private UiRichText? _CoinsText;
    private UiButton? _CoinsRVButton;
    private UiImage? _CoinsRVButtonFace;
    private UiRichText? _CoinsRVButtonText;
    private UiText? _CoinsRVTimerText;
    private CooldownComponent? _CoinsRVCooldown;
    private UiButton? _InfoButton;
    private UiButton? _ExitButton;
    private SceneObject? _ProgressGroup;
    private UiImage? _RoomProgressFill;
    private SimpleTextComponent? _RoomProgressSliderText;
    private UiImage? _SkinPreviewImage;
    /// <summary>
    /// Kept while the screen is disabled, so it can outlive its scene object; users check
    /// IsDestroyed before calling into it.
    /// </summary>
    private InteriorRoomController? _CurrentRoom;
    /// <summary>
    /// Mode of the shared button, written only by SetupBuildButton and SetUpCoinsRVButton. The tap
    /// handler and the timer text both depend on it, so it must change together with the button's
    /// look.
    /// </summary>
    private bool _IsRVButton;

    // The bar's move and the label's count-up run in Update, with no tween or routine made per change.
    private float _SliderValue;
    private float _SliderFrom;
    private float _SliderTo;
    private float _SliderMax = 1f;
    /// <summary>
    /// Starts at the full length, which means no move is running; UpdateRoomProgressSlider sets it
    /// to zero to start one.
    /// </summary>
    private float _SliderElapsed = PROGRESS_ANIM_SECONDS;
    /// <summary>
    /// Minus one stands for no number shown yet and makes the next SetCoins write the text even if
    /// the count has not changed.
    /// </summary>
    private int _ShownCoins = -1;
    private int _CountFrom;
    private int _CountTo;
    private float _CountDelay;
    private float _CountDuration;
    private float _CountElapsed;
    private bool _IsCounting;
    private bool _WasCooldownOngoing;
    /// <summary>
    /// Minus one forces the next UpdateTimerText to write; SetButtonLook puts it back whenever the
    /// button is redrawn.
    /// </summary>
    private long _ShownTimerSeconds = -1;

    public InteriorRoomsUIController()
    {
        _OnRoomsUpdated = HandleRoomsUpdated;
        _OnCoinsUpdated = _ => SetupBuildButton();
        _OnVideoAvailability = _ => SetupBuildButton();
        // A built step can change the wallet, the pieces done and the price of the next step, so
        // all three displays are refreshed.
        _OnFurnitureUpgraded = _ =>
        {
            SetUpCoins();
            UpdateRoomProgressSlider();
            SetupBuildButton();
        };
        _OnCooldownInitialized = HandleCooldownInitialized;
        _OnVideoSucceeded = RewardInteriorRVCoins;
        _OnBack = ExitToGame;
    }

    /// <summary>The interior's screen on show now, if any.</summary>
    public static InteriorRoomsUIController? Current =>
        InteriorSceneManager.Current?.InteriorRoomsUIController is InteriorRoomsUIController { IsDestroyed: false } screen ? screen : null;

    public UiButton? CoinsRVButton => _CoinsRVButton;

    public UiRichText? CoinsRVButtonText => _CoinsRVButtonText;

    public UiRichText? CoinsText => _CoinsText;

    public UiButton? InfoButton => _InfoButton;

    public UiButton? ExitButton => _ExitButton;

    public SceneObject? ProgressGroup => _ProgressGroup;

    public UiImage? SkinPreviewImage => _SkinPreviewImage;

    public SimpleTextComponent? RoomNameText => _RoomProgressSliderText;

    public CooldownComponent? CoinsRVCooldown => _CoinsRVCooldown;

    /// <summary>The shared button is the video button now (else the build button).</summary>
    public bool IsRVButton => _IsRVButton;

    public InteriorRoomController? CurrentRoom => _CurrentRoom;

    /// <summary>The progress bar's value now and its maximum (100 per piece).</summary>
    public float SliderValue => _SliderValue;

    public float SliderMax => _SliderMax;

    /// <summary>The number the coin label shows now.</summary>
    public int ShownCoins => _ShownCoins;

    public static InteriorRoomsUIController Create(SceneObject canvas)
    {
        var screen = UiBuilder.AddScreen<InteriorRoomsUIController>(canvas, "InteriorRoomsUI");
        var root = screen.SceneObject;
        root.GetComponent<UiElement>()!.RaycastTarget = false;

        var pill = UiBuilder.AddDisplay<UiElement>(root, "CoinCounter", CoinPillOffset, new Vector2(420f, 120f));
        UiBuilder.AddBox(pill.SceneObject, "CoinCounterBack", Vector2.Zero, new Vector2(420f, 120f), UiPalette.Ink, 200).RaycastTarget = false;
        screen._CoinsText = UiBuilder.AddRichText(pill.SceneObject, "CoinsText", Vector2.Zero, new Vector2(400f, 100f), 64f, UiPalette.White);
        // An element with no graphic of its own that marks where flying coins should land; the tag
        // is what identifies it, so it must stay on this object.
        var destination = UiBuilder.AddDisplay<UiElement>(pill.SceneObject, "CoinDestination", new Vector2(130f, 0f), new Vector2(10f, 10f));
        destination.SceneObject.Tag = AnimatedCoinManager.DestinationTag;

        screen._ExitButton = UiBuilder.AddTermButton(root, "ExitButton", ExitButtonOffset, new Vector2(260f, 120f), UiPalette.Stone,
            EXIT_BUTTON_TEXT_KEY, screen.OnExitButtonTapped, out _);

        var card = UiBuilder.AddCard(root, "RoomCard", CardOffset, CardSize);
        card.RaycastTarget = false;
        var body = card.SceneObject;
        var progress = UiLayers.AddLayer(body, "RoomProgress").SceneObject;
        screen._ProgressGroup = progress;
        screen._RoomProgressSliderText = UiBuilder.AddTermText(progress, "RoomName", new Vector2(-40f, -130f), new Vector2(620f, 70f), string.Empty, 56f, UiPalette.Ink);
        var bar = UiBuilder.AddBox(progress, "RoomProgressSlider", new Vector2(-40f, -50f), ProgressBarSize, UiPalette.NightTrack);
        bar.RaycastTarget = false;
        var fill = UiBuilder.AddBox(bar.SceneObject, "RoomProgressFill", Vector2.Zero, ProgressBarSize, UiPalette.Leaf);
        fill.RaycastTarget = false;
        fill.FillAmount = 0f;
        screen._RoomProgressFill = fill;
        var preview = UiBuilder.AddBox(progress, "SkinPreviewBack", new Vector2(380f, -90f), new Vector2(170f, 170f), UiPalette.Stone);
        preview.RaycastTarget = false;
        screen._SkinPreviewImage = UiBuilder.AddImage(preview.SceneObject, "SkinPreviewImage", Vector2.Zero, new Vector2(150f, 150f), "white", Color32.Black);
        screen._InfoButton = UiBuilder.AddButtonFace(body, "InfoButton", new Vector2(-410f, -90f), new Vector2(110f, 110f), UiPalette.Sky, out var info);
        info.Text = "?";
        info.FontSize = 72f;
        screen._InfoButton.Clicked += screen.OnInfoButtonTapped;

        screen._CoinsRVButton = UiBuilder.AddButtonFace(body, "CoinsRVButton", BuildButtonOffset, BuildButtonSize, UiPalette.Leaf, out var plain);
        // The button comes with a plain label, hidden here because the rich text added below takes
        // its place and can show the coin and video sprites.
        plain.SceneObject.SetActive(false);
        // The face is the button's second child, after its drop shadow.
        screen._CoinsRVButtonFace = screen._CoinsRVButton.SceneObject.Children[1].GetComponent<UiImage>();
        screen._CoinsRVButtonText = UiBuilder.AddRichText(screen._CoinsRVButton.SceneObject, "CoinsRVButtonText", new Vector2(0f, -8f), new Vector2(580f, 100f), 64f, UiPalette.Ink);
        screen._CoinsRVTimerText = UiBuilder.AddText(screen._CoinsRVButton.SceneObject, "CoinsRVTimer", new Vector2(0f, 50f), new Vector2(560f, 44f), string.Empty, 36f, UiPalette.Ink);
        screen._CoinsRVButton.Clicked += screen.OnCoinsRVButtonTapped;
        screen._CoinsRVCooldown = CooldownComponent.Place(root, COINS_RV_COOLDOWN_KEY, useLocalTime: true);
        // Left inactive until the fields above are filled, since OnEnable uses the label, the
        // button and the cooldown as soon as the screen is shown.
        root.SetActive(false);
        return screen;
    }

    protected override void OnEnable()
    {
        // Back leaves the house as the exit button does; a popup shown over the rooms answers it first.
        DeviceManager.AddBackButtonHandler(_OnBack);
        TryToShowInteriorRoomsTutorial();
        // Forgetting the shown number makes SetUpCoins rewrite the label even when the wallet is
        // as it was when the screen was last shown.
        _ShownCoins = -1;
        SetUpCoins();
        // The scene may have announced its room before this screen subscribed, so the missed
        // announcement is made up for here. A room already held is kept until the next
        // RoomsUpdatedEvent.
        _CurrentRoom ??= InteriorSceneManager.Current?.CurrentRoom;
        SetupBuildButton();
        UpdateRoomProgressSlider();
        GlobalObserver.AddObserver(_OnVideoAvailability);
        GlobalObserver.AddObserver(_OnCoinsUpdated);
        GlobalObserver.AddObserver(_OnFurnitureUpgraded);
        InteriorSceneManager.RoomsUpdatedEvent += _OnRoomsUpdated;
        if (_CoinsRVCooldown != null)
        {
            _CoinsRVCooldown.CooldownComponentInitializedEvent += _OnCooldownInitialized;
        }
    }

    /// <summary>
    /// Mirrors OnEnable: every subscription added there needs its removal here, or a hidden screen
    /// would go on reacting and a second enabling would register it twice.
    /// </summary>
    protected override void OnDisable()
    {
        DeviceManager.RemoveBackButtonHandler(_OnBack);
        GlobalObserver.RemoveObserver(_OnVideoAvailability);
        GlobalObserver.RemoveObserver(_OnCoinsUpdated);
        GlobalObserver.RemoveObserver(_OnFurnitureUpgraded);
        InteriorSceneManager.RoomsUpdatedEvent -= _OnRoomsUpdated;
        if (_CoinsRVCooldown != null)
        {
            _CoinsRVCooldown.CooldownComponentInitializedEvent -= _OnCooldownInitialized;
        }
    }

    private void HandleRoomsUpdated(InteriorRoomController room)
    {
        _CurrentRoom = room;
        SetupBuildButton();
        // A newly opened room: its name, its progress and the skin it will grant.
        UpdateRoomProgressSlider();
    }

    /// <summary>
    /// Until the cooldown is ready SetUpCoinsRVButton leaves the button disabled; this event is
    /// what lets it be set up again.
    /// </summary>
    private void HandleCooldownInitialized()
    {
        if (_CoinsRVCooldown is { IsInitialized: true })
        {
            SetupBuildButton();
        }
    }

    protected override void Update()
    {
        var dt = GameTime.DeltaTime;
        if (_SliderElapsed < PROGRESS_ANIM_SECONDS)
        {
            // Capped at the full length so the last step lands exactly on the target. Going from
            // 100 to 200, the bar stands at 150 after half a second.
            _SliderElapsed = Math.Min(PROGRESS_ANIM_SECONDS, _SliderElapsed + dt);
            SetSliderValue(MathF.Round(_SliderFrom + (_SliderTo - _SliderFrom) * (_SliderElapsed / PROGRESS_ANIM_SECONDS)));
        }
        if (_IsCounting)
        {
            _CountElapsed += dt;
            // Progress stays at 0 until the delay has passed, then runs to 1. With a delay of 1
            // and a duration of 2, an elapsed time of 2 gives 0.5. A zero duration goes straight
            // to 1 and avoids the division.
            var t = _CountDuration <= 0f ? 1f : Math.Clamp((_CountElapsed - _CountDelay) / _CountDuration, 0f, 1f);
            SetCoins(_CountFrom + (int)MathF.Round((_CountTo - _CountFrom) * t));
            if (t >= 1f && _CountElapsed >= _CountDelay)
            {
                _IsCounting = false;
            }
        }
        else if (CoinManager.CurrentCoinCount != _ShownCoins)
        {
            // Outside a count the label follows the wallet frame by frame. During a count this
            // branch is skipped, so a wallet change made meanwhile appears only after the count
            // ends.
            SetCoins(CoinManager.CurrentCoinCount);
        }
        if (_CoinsRVCooldown != null)
        {
            var ongoing = _CoinsRVCooldown.IsCooldownOngoing();
            // The cooldown is polled, and only a change of state rebuilds the button; this is how
            // the video button becomes tappable again when the wait runs out.
            if (ongoing != _WasCooldownOngoing)
            {
                _WasCooldownOngoing = ongoing;
                SetupBuildButton();
            }
            UpdateTimerText(ongoing);
        }
    }

    /// <summary>The coin label shows <paramref name="coins"/>; the text is made only when the number changes.</summary>
    public void SetCoins(int coins)
    {
        if (coins == _ShownCoins || _CoinsText == null)
        {
            return;
        }
        _ShownCoins = coins;
        _Text.Clear();
        _Text.Append(coins);
        _Text.Append(" <sprite=0>");
        _CoinsText.Text = _Text.ToString();
    }

    public void SetUpCoins() => SetCoins(CoinManager.CurrentCoinCount);

    /// <summary>Counts the label up to the wallet's count by <paramref name="addedCoins"/>, after <paramref name="delay"/> seconds.</summary>
    public void AddCoinsWithAnimation(int addedCoins, float duration, float delay) =>
        AnimateCoinDisplay(CoinManager.CurrentCoinCount, addedCoins, duration, delay);

    /// <summary>
    /// Takes the count after the gain and works back to the start: a count of 250 with 200 added
    /// runs from 50 to 250. The duration includes the delay, and a delay longer than the duration
    /// leaves no counting time.
    /// </summary>
    public void AnimateCoinDisplay(int count, int added, float duration, float delay)
    {
        _CountFrom = Math.Max(0, count - added);
        _CountTo = count;
        _CountDelay = delay;
        _CountDuration = Math.Max(0f, duration - delay);
        _CountElapsed = 0f;
        // Clears the remembered number so the starting value is written at once, before Update
        // takes over the label.
        _ShownCoins = -1;
        SetCoins(count - added);
        _IsCounting = true;
    }

    /// <summary>Build when the current step can be paid for and the room is not complete; otherwise the coin video.</summary>
    public void SetupBuildButton()
    {
        if (_CoinsRVButton == null)
        {
            return;
        }
        _CoinsRVButton.SceneObject.SetActive(true);
        // A destroyed room is treated as no room, which leads to the video button.
        var room = _CurrentRoom is { IsDestroyed: false } r ? r : null;
        if (room == null)
        {
            SetUpCoinsRVButton();
            return;
        }
        var cost = room.GetUpgradeCostOfCurrentFurniture();
        var complete = InteriorManager.CheckRoomIsComplete(room.RoomID);
        // Having exactly the price is enough: with a cost of 120, a wallet of 120 gives the build
        // button and 119 the video button. A complete room gives the video button whatever the
        // wallet holds.
        if (CoinManager.CurrentCoinCount < cost || complete)
        {
            SetUpCoinsRVButton();
            return;
        }
        _Text.Clear();
        _Text.Append(LocalisationManager.Localise(BUILD_BUTTON_TEXT_KEY));
        _Text.Append(" <sprite=0>");
        _Text.Append(cost.ToString(CultureInfo.InvariantCulture));
        SetButtonText(_Text);
        SetButtonLook(UiPalette.Leaf, timer: false);
        _CoinsRVButton.Interactable = true;
        _IsRVButton = false;
    }

    public void SetUpCoinsRVButton()
    {
        if (_CoinsRVButton == null)
        {
            return;
        }
        // Without a ready cooldown it cannot be told whether a video is due, so the button is only
        // disabled; its text, look and mode stay as they were.
        if (_CoinsRVCooldown is not { IsInitialized: true })
        {
            _CoinsRVButton.Interactable = false;
            return;
        }
        _IsRVButton = true;
        _Text.Clear();
        _Text.Append("<sprite=1><sprite=0> ");
        _Text.Append(RVCoinsAmount.ToString(CultureInfo.InvariantCulture));
        SetButtonText(_Text);
        SetButtonLook(UiPalette.Sky, timer: true);
        // Both conditions can change while the screen is up: the availability event and the
        // cooldown poll in Update each lead back here.
        _CoinsRVButton.Interactable = AdsManager.IsRVAvailable() && !_CoinsRVCooldown.IsCooldownOngoing();
    }

    /// <summary>
    /// Falls back to 200 when the configuration is missing. The button's label and the reward both
    /// read it, so the amount offered and the amount paid come from one source.
    /// </summary>
    private static int RVCoinsAmount => SharedAppConfig.LocalConfig?.GameConfig?.InteriorRoomsCoinsRVAmmount ?? 200;

    private void SetButtonText(StringBuilder text)
    {
        if (_CoinsRVButtonText != null)
        {
            _CoinsRVButtonText.Text = text.ToString();
        }
    }

    private void SetButtonLook(uint colour, bool timer)
    {
        if (_CoinsRVButtonFace != null)
        {
            _CoinsRVButtonFace.Color = UiPalette.C(colour);
        }
        _CoinsRVTimerText?.SceneObject.SetActive(timer);
        // The timer text may be stale after a change of look, so the next UpdateTimerText must
        // write it again.
        _ShownTimerSeconds = -1;
    }

    private void UpdateTimerText(bool ongoing)
    {
        if (_CoinsRVTimerText == null || _CoinsRVCooldown == null || !_IsRVButton)
        {
            return;
        }
        // The text is rebuilt only when the whole second changes. Without a cooldown the value is
        // 0 and the text is emptied.
        var seconds = ongoing ? _CoinsRVCooldown.TimeInSecondsRemaining : 0;
        if (seconds == _ShownTimerSeconds)
        {
            return;
        }
        _ShownTimerSeconds = seconds;
        _CoinsRVTimerText.Text = ongoing ? _CoinsRVCooldown.GetCooldownTimerSeconds() : string.Empty;
    }

    public void OnCoinsRVButtonTapped()
    {
        if (PopupLayer.IsBlockingInput)
        {
            return;
        }
        if (_IsRVButton && _CoinsRVCooldown is { } cooldown && !cooldown.IsCooldownOngoing())
        {
            // The coins are not given here but in RewardInteriorRVCoins, which the ad manager
            // receives as its callback.
            AdsManager.ShowRV(COINS_RV_PLACEMENT, _OnVideoSucceeded, null, null);
            return;
        }
        if (_CurrentRoom is { IsDestroyed: false } room)
        {
            room.UpgradeFurniture(false);
            LogManager.HandleInteriorRoomBuild();
        }
    }

    public void OnInfoButtonTapped()
    {
        if (!PopupLayer.IsBlockingInput)
        {
            ShowTutorialPopup();
        }
    }

    public void OnExitButtonTapped()
    {
        if (!PopupLayer.IsBlockingInput)
        {
            ExitToGame();
        }
    }

    private static void ExitToGame()
    {
        // Set before the reload is asked for, so that the request is already in place when the
        // scene changes.
        AdsManager.SetSkipNextInterstitial();
        InteriorLinks.Current.ReloadGameScene();
    }

    public void TryToShowInteriorRoomsTutorial()
    {
        if (!PrefsUtil.GetBool(DID_SHOW_TUTORIAL_POPUP, false))
        {
            ShowTutorialPopup();
        }
    }

    public static void ShowTutorialPopup() => PopupManager.ShowPopupWithName(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP);

    /// <summary>The video's coins: the cooldown starts, the wallet gains them and half of them fly from the lower middle.</summary>
    public void RewardInteriorRVCoins()
    {
        var amount = RVCoinsAmount;
        // Started before the button is set up again at the end, which would otherwise offer the
        // video once more.
        _CoinsRVCooldown?.StartCooldown();
        RunCoins.AddCoins(amount);
        // The lower middle of the screen: half its width, a fifth of its height from the bottom.
        var from = Camera2D.Main?.ViewportToWorld(new Vector2(0.5f, 0.2f)) ?? Vector2.Zero;
        var duration = AnimatedCoinManager.AnimateMassCoinWithPosition(amount / 2, from, 0f);
        // Must follow AddCoins, because the wallet's new count is the end of the count-up and the
        // amount is subtracted to find its start. With the default 200, 100 coins fly while the
        // label climbs by 200.
        AnimateCoinDisplay(CoinManager.CurrentCoinCount, amount, duration, COUNT_UP_DELAY);
        SetupBuildButton();
    }

    /// <summary>The current room's name and whole pieces done; hidden with the info button once every room is complete.</summary>
    public void UpdateRoomProgressSlider()
    {
        var room = InteriorManager.GetCurrentHighestUnlockedRoom();
        if (room == null || InteriorManager.CheckRoomIsComplete(room.RoomID))
        {
            _ProgressGroup?.SetActive(false);
            _InfoButton?.SceneObject.SetActive(false);
            return;
        }
        _ProgressGroup?.SetActive(true);
        _InfoButton?.SceneObject.SetActive(true);
        _RoomProgressSliderText?.SetLocalisedTextFormat(room.LocalizationKey);
        // Each piece is worth 100 so the bar can move smoothly within one: with two of four pieces
        // done the target is 200 of 400, half full. The floor of 1 keeps a room without pieces
        // from dividing by zero.
        _SliderMax = Math.Max(1, room.FurnitureModelList.Count * 100);
        // Starts from the value on show, so a change arriving in mid-move carries on from there
        // without a jump. For a new room the bar runs from the old room's value to the new target.
        _SliderFrom = MathF.Round(_SliderValue);
        _SliderTo = InteriorManager.CheckRoomFurnitureCompleteCount(room.RoomID) * 100;
        _SliderElapsed = 0f;
        SetSliderValue(_SliderFrom);
        SetUpProgressBarSkinPreview();
    }

    private void SetSliderValue(float value)
    {
        _SliderValue = value;
        if (_RoomProgressFill != null)
        {
            // Clamped because a value left from a room with more pieces can exceed the new
            // maximum: 400 against 300 shows a full bar until the move brings it down.
            _RoomProgressFill.FillAmount = Math.Clamp(value / _SliderMax, 0f, 1f);
        }
    }

    /// <summary>The skin the room will grant, as a black silhouette; hidden when there is none.</summary>
    public void SetUpProgressBarSkinPreview()
    {
        if (_SkinPreviewImage == null)
        {
            return;
        }
        // The backing box is the image's parent, so hiding it takes the frame away together with
        // the silhouette.
        var preview = _SkinPreviewImage.SceneObject.Parent ?? _SkinPreviewImage.SceneObject;
        var reward = InteriorRoomRewardManager.CurrentSkinReward;
        // A blank reward, an unknown rule and a rule without a skin asset all end as a null key,
        // which hides the preview.
        var key = string.IsNullOrWhiteSpace(reward) ? null : SkinUnlockRuleDatabaseManager.FindRuleWithID(reward)?.PlayerSkinAsset?.SkinKey;
        if (key == null)
        {
            preview.SetActive(false);
            return;
        }
        preview.SetActive(true);
        _SkinPreviewImage.Sprite = Graphics.Atlas?.Get(PlayerSkinArt.BirdSpriteFor(key));
        _SkinPreviewImage.Color = Color32.Black;
    }
}
