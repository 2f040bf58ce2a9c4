using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Meta;

/// <summary>
/// "SlotMachine": the prize on offer, three reels and the spin button. A spin asks the machine for its draw (paid at
/// once), then the reels roll one after another and each stops on the drawn prize's symbol. The spin button's label
/// follows the machine's state; once it is used up the same button closes the machine.
/// </summary>
public sealed class SlotMachinePopupController : BasePopupController
{
    public const string SPIN_BUTTON_READY_STRING_KEY = "slotmachine.ready";
    public const string SPIN_BUTTON_WATCH_AD_STRING_KEY = "slotmachine.watch_ad";
    public const string SPIN_BUTTON_DISABLED_STRING_KEY = "slotmachine.disabled";
    public const string HEADER_KEY = "slotmachine.header";
    public const float SLOT_MACHINE_ROLL_DELAY = 0.3f;
    public const float SLOT_MACHINE_BUTTON_ENABLE_DELAY = 1.1f;

    private static readonly Color32 _SpinAvailable = Color32.FromHex(0x5BC236);
    private static readonly Color32 _SpinDisabled = Color32.FromHex(0xB8B2A6);

    private readonly SlotRowController?[] _SlotRows = new SlotRowController?[3];
    private UiButton? _SpinButton;
    private UiImage? _SpinButtonImage;
    private SimpleTextComponent? _SpinButtonText;
    private UiButton? _CloseButton;
    private UiImage? _PrizeSkinPreview;
    private UiImage? _CoinIcon;
    private UiText? _CoinText;
    private SlotMachineReward? _CurrentReward;
    private WaitForSeconds? _RowDelay;
    private WaitForSeconds? _EnableDelay;
    private int _ShownCoins = -1;

    /// <summary>A spin is under way (from the click until the buttons come back).</summary>
    public bool IsSlotsSpinning { get; private set; }

    private bool _BackIgnoredWhileSpinning;

    public UiButton? SpinButton => _SpinButton;

    public UiButton? CloseButton => _CloseButton;

    public SimpleTextComponent? SpinButtonText => _SpinButtonText;

    public IReadOnlyList<SlotRowController?> Rows => _SlotRows;

    /// <summary>Spins whose reels all stopped.</summary>
    public int SpinsFinished { get; private set; }

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, c) = PopupControllers.Create<SlotMachinePopupController>(canvas, PopupName.SLOT_MACHINE, new Vector2(940f, 1300f));
        PopupUi.AddTerm(panel, "Header", new Vector2(0f, -560f), new Vector2(860f, 110f), HEADER_KEY, 76f);
        c._PrizeSkinPreview = UiBuilder.AddDisplay<UiImage>(panel, "PrizeSkinPreview", new Vector2(0f, -420f), new Vector2(160f, 160f));
        c._CoinIcon = UiBuilder.AddDisplay<UiImage>(panel, "CoinIcon", new Vector2(0f, -420f), new Vector2(130f, 130f));
        c._CoinIcon.Sprite = Graphics.Atlas?.Get("coin");
        var frame = UiBuilder.AddDisplay<UiImage>(panel, "ReelFrame", new Vector2(0f, -60f), new Vector2(840f, SlotRowController.WindowHeight + 40f));
        frame.Color = Color32.FromHex(0x2B2B3A);
        for (var i = 0; i < 3; i++)
        {
            var row = UiBuilder.AddDisplay<UiImage>(frame.SceneObject, "SlotRow" + i, new Vector2(-275f + 275f * i, 0f), new Vector2(250f, SlotRowController.WindowHeight));
            row.Color = Color32.White;
            c._SlotRows[i] = row.SceneObject.AddComponent<SlotRowController>();
        }
        var line = UiBuilder.AddDisplay<UiImage>(frame.SceneObject, "ResultLine", Vector2.Zero, new Vector2(840f, 8f));
        line.Color = Color32.FromHex(0xE8504A).WithAlpha(160);
        var coins = UiBuilder.AddDisplay<UiText>(panel, "CoinsText", new Vector2(0f, 300f), new Vector2(800f, 90f));
        (coins.FontSize, coins.Color, coins.Alignment) = (56f, Color32.FromHex(UiPalette.Ink), TextAlignment.Center);
        c._CoinText = coins;
        c._SpinButton = PopupUi.AddButton(popup, panel, "SpinButton", new Vector2(0f, 420f), SPIN_BUTTON_READY_STRING_KEY, c.OnSpinButtonPressed, 0x5BC236);
        c._SpinButtonImage = c._SpinButton.SceneObject.GetComponentInChildren<UiImage>(true);
        c._SpinButtonText = c._SpinButton.SceneObject.GetComponentInChildren<SimpleTextComponent>(true);
        c._CloseButton = PopupUi.AddButton(popup, panel, "CloseButton", new Vector2(0f, 560f), "skinstore.close", c.OnCloseButtonPressed, UiPalette.Stone);
        PopupUi.CloseOnBack(popup, c.OnBackPressed);
        return popup;
    }

    protected override void Awake()
    {
        _RowDelay = new WaitForSeconds(SLOT_MACHINE_ROLL_DELAY);
        _EnableDelay = new WaitForSeconds(SLOT_MACHINE_BUTTON_ENABLE_DELAY);
    }

    protected override void OnEnable()
    {
        SlotMachineManager.Popup = this;
        var rule = SlotMachineManager.CurrentSkinReward;
        var skinKey = rule?.PlayerSkinAsset?.SkinKey;
        _PrizeSkinPreview?.SceneObject.SetActive(skinKey != null);
        if (_PrizeSkinPreview != null && skinKey != null)
        {
            _PrizeSkinPreview.Sprite = Graphics.Atlas?.Get(PlayerSkinArt.IconSpriteFor(skinKey));
        }
        _CoinIcon?.SceneObject.SetActive(skinKey == null);
        InitializeSlotRows();
        SetupSpinButtonWithState();
        EnableButtons();
    }

    protected override void Update()
    {
        var coins = CoinManager.CurrentCoinCount;
        if (_CoinText != null && coins != _ShownCoins && !IsSlotsSpinning)
        {
            _ShownCoins = coins;
            _CoinText.Text = LocalisationManager.Localise("ui.coin_amount_left", coins).Replace("<sprite=0>", string.Empty, StringComparison.Ordinal).Trim();
        }
    }

    /// <summary>Each reel gets its own shuffle of the machine's symbols.</summary>
    public void InitializeSlotRows()
    {
        var symbols = SlotMachineManager.GetRewardInstancesForSlots();
        var random = new Random(DeviceClock.Now.Millisecond);
        foreach (var row in _SlotRows)
        {
            var copy = new List<SlotMachineReward>(symbols);
            for (var i = copy.Count - 1; i > 0; i--)
            {
                var j = random.Next(i + 1);
                (copy[i], copy[j]) = (copy[j], copy[i]);
            }
            row?.InstantiateSlotItems(copy);
        }
    }

    /// <summary>The spin button's look and label for the machine's state.</summary>
    public void SetupSpinButtonWithState()
    {
        var state = SlotMachineManager.SlotMachineState;
        if (_SpinButtonImage != null)
        {
            _SpinButtonImage.Color = state is SlotMachineState.Ready or SlotMachineState.RewardedVideoRequired ? _SpinAvailable : _SpinDisabled;
        }

        switch (state)
        {
            case SlotMachineState.Ready:
                _SpinButtonText?.SetLocalisedTextFormat(SPIN_BUTTON_READY_STRING_KEY, SlotMachineManager.AvailableRolls);
                break;
            case SlotMachineState.RewardedVideoRequired:
                _SpinButtonText?.SetLocalisedTextFormat(SPIN_BUTTON_WATCH_AD_STRING_KEY);
                break;
            default:
                _SpinButtonText?.SetLocalisedTextFormat(SPIN_BUTTON_DISABLED_STRING_KEY);
                break;
        }
    }

    public void OnSpinButtonPressed()
    {
        if (IsSlotsSpinning)
        {
            return;
        }

        switch (SlotMachineManager.SlotMachineState)
        {
            case SlotMachineState.Disabled:
            case SlotMachineState.DisabledAds:
                DailyFeatureLinks.Current.DismissSlotMachine();
                break;
            case SlotMachineState.RewardedVideoRequired:
                DailyFeatureLinks.Current.RefillSlotMachine();
                break;
            default:
                InitializeSlotRows();
                RollSlotMachine();
                break;
        }
    }

    public void OnCloseButtonPressed()
    {
        if (!IsSlotsSpinning)
        {
            DailyFeatureLinks.Current.DismissSlotMachine();
        }
    }

    /// <summary>
    /// Back closes the slot machine like its Close button; while the reels spin it is ignored, and the press that
    /// took the popup's back handler off the stack is made good once they stop.
    /// </summary>
    public void OnBackPressed()
    {
        if (IsSlotsSpinning)
        {
            _BackIgnoredWhileSpinning = true;
            return;
        }

        OnCloseButtonPressed();
    }

    /// <summary>The draw (paid now), then the reels roll to show it.</summary>
    public void RollSlotMachine()
    {
        _CurrentReward = SlotMachineManager.RollReward();
        SetupSpinButtonWithState();
        if (_CurrentReward == null)
        {
            // Nothing was drawn: there is nothing to show, and the button now offers the way out.
            EnableButtons();
            return;
        }

        IsSlotsSpinning = true;
        foreach (var row in _SlotRows)
        {
            row?.SetResult(_CurrentReward.SlotsRewardID);
        }
        DisableButtons();
        StartRoutine(Roll());
    }

    private IEnumerator Roll()
    {
        for (var i = 0; i < _SlotRows.Length; i++)
        {
            _SlotRows[i]?.StartRolling();
            if (i < _SlotRows.Length - 1)
            {
                yield return _RowDelay;
            }
        }

        while (!AllStopped())
        {
            yield return null;
        }

        _CurrentReward?.RewardFeedback();
        _CurrentReward = null;
        SpinsFinished++;
        yield return _EnableDelay;
        IsSlotsSpinning = false;
        if (_BackIgnoredWhileSpinning)
        {
            _BackIgnoredWhileSpinning = false;
            (Popup?.DeviceButton as DeviceButtonComponent)?.ListenAgainIfSpent();
        }

        EnableButtons();
    }

    private bool AllStopped()
    {
        foreach (var row in _SlotRows)
        {
            if (row is { IsRolling: true })
            {
                return false;
            }
        }

        return true;
    }

    public void EnableButtons()
    {
        if (_SpinButton != null)
        {
            _SpinButton.Interactable = true;
        }

        // While rolls are left the machine is closed only by using them.
        var closable = SlotMachineManager.SlotMachineState != SlotMachineState.Ready;
        _CloseButton?.SceneObject.SetActive(closable);
    }

    public void DisableButtons()
    {
        if (_SpinButton != null)
        {
            _SpinButton.Interactable = false;
        }

        _CloseButton?.SceneObject.SetActive(false);
    }
}

/// <summary>
/// One reel: its symbols stacked one interval apart, rolling down and wrapping round while it spins. After its
/// roll time the drawn prize's symbol stops on the result line, the others keeping their spacing around it. Only
/// the symbols inside the reel's window are drawn.
/// </summary>
public sealed class SlotRowController : Behaviour
{
    public const float Interval = 120f;
    public const float WindowHeight = 380f;
    public const float Speed = 2400f;
    public const float SLOT_ITEM_ROLL_DURATION = 2.7f;
    public const float SymbolSize = 100f;
    public const float SkinSymbolSize = 112f;

    private readonly List<(UiImage Image, string Id)> _Items = new();
    private int _ResultIndex = -1;
    private float _RollTime;
    private float _Offset;

    public bool IsRolling { get; private set; }

    /// <summary>The id of the symbol on the result line now (none before a first stop).</summary>
    public string? ShownId { get; private set; }

    public int ItemCount => _Items.Count;

    public void InstantiateSlotItems(IReadOnlyList<SlotMachineReward> symbols)
    {
        foreach (var (image, _) in _Items)
        {
            Destroy(image.SceneObject);
        }

        _Items.Clear();
        _ResultIndex = -1;
        _Offset = 0f;
        foreach (var symbol in symbols)
        {
            var skin = symbol.SlotsRewardID == SkinSlotMachineReward.SkinItemId;
            var size = skin ? SkinSymbolSize : SymbolSize;
            var image = UiBuilder.AddDisplay<UiImage>(SceneObject, "SlotItem", Vector2.Zero, new Vector2(size, size));
            image.Sprite = Graphics.Atlas?.Get(symbol.SpriteIcon);
            if (symbol is CoinSlotMachineReward coins)
            {
                // Coin prizes share the coin's picture: each carries its amount so the reels tell them apart.
                var amount = UiBuilder.AddText(image.SceneObject, "SlotItemAmount", new Vector2(0f, 30f), new Vector2(size, 40f),
                    coins.CoinAmount.ToString(CultureInfo.InvariantCulture), 34f, UiPalette.Ink);
                amount.RaycastTarget = false;
            }
            _Items.Add((image, symbol.SlotsRewardID));
        }

        Layout();
    }

    /// <summary>The first symbol with the prize's id becomes the one this reel stops on.</summary>
    public void SetResult(string id) => _ResultIndex = _Items.FindIndex(i => i.Id == id);

    public void StartRolling()
    {
        _RollTime = 0f;
        IsRolling = _Items.Count > 0;
    }

    private static void Destroy(SceneObject o) => SceneObject.Destroy(o);

    protected override void Update()
    {
        if (!IsRolling)
        {
            return;
        }

        var span = _Items.Count * Interval;
        var before = _Offset;
        _RollTime += GameTime.DeltaTime;
        _Offset = (_Offset + Speed * GameTime.DeltaTime) % span;
        if (_RollTime >= SLOT_ITEM_ROLL_DURATION && _ResultIndex >= 0)
        {
            // The result stops the first time it reaches the line after the roll time.
            var line = ((-_ResultIndex * Interval) % span + span) % span;
            if (Passed(before, _Offset, line))
            {
                _Offset = line;
                IsRolling = false;
                ShownId = _Items[_ResultIndex].Id;
            }
        }
        else if (_RollTime >= SLOT_ITEM_ROLL_DURATION && _ResultIndex < 0)
        {
            IsRolling = false;
        }

        Layout();
    }

    private static bool Passed(float from, float to, float mark) =>
        from <= to ? mark > from && mark <= to : mark > from || mark <= to;

    // Symbol i stands at i intervals above the line, moved down by the offset and wrapped round the reel.
    private void Layout()
    {
        var span = _Items.Count * Interval;
        if (span <= 0f)
        {
            return;
        }

        for (var i = 0; i < _Items.Count; i++)
        {
            var y = ((i * Interval + _Offset) % span + span) % span;
            if (y > span * 0.5f)
            {
                y -= span;
            }

            var image = _Items[i].Image;
            image.AnchoredPosition = new Vector2(0f, y);
            image.SceneObject.SetActive(MathF.Abs(y) <= (WindowHeight - SymbolSize) * 0.5f + 1f);
        }
    }
}
