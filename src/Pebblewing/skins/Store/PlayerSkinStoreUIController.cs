using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Skins;

/// <summary>
/// The skin store: a scrolling grid of every bird skin (owned first), the selected skin's name and icon, and under
/// it either the use panel or the unlock panel (its condition, progress, price and buy or watch button). Use, a
/// successful buy and a successful video all equip the skin and close the store; Escape closes it too. The
/// player's coin balance shows at the top; a purchase answers before the store closes: the bird pops up in its new
/// skin, "It's yours!" shows and the balance counts down to what is left.
/// </summary>
public sealed partial class PlayerSkinStoreUIController : BaseUIController
{
    public const string DEFAULT_SKIN_ID = SkinProgressionData.DEFAULT_PLAYER_SKIN_ID;
    public const string NOT_ENOUGH_COINS_POPUP_MESSAGE_KEY = "notenoughcoins.message";
    public const string NOT_ENOUGH_COINS_POPUP_OK_BUTTON_KEY = "notenoughcoins.ok";
    public const string RewardedVideoPlacement = "skin_store";
    public const int Columns = 4;
    public const float ListTop = -560f;
    public const float ListHeight = 760f;

    /// <summary>The balance pill, top right, level with the title.</summary>
    public static readonly Vector2 BalanceOffset = new(350f, -820f);
    public static readonly Vector2 BalanceSize = new(300f, 110f);
    public static readonly Vector2 SelectedIconSize = new(220f, 220f);

    private readonly List<SkinUnlockRule> _StoreItems = new();
    private readonly List<PlayerSkinStoreItemUIController> _Cells = new();
    private Action? _HideDialog;
    private DeviceButtonComponent? _DeviceButton;
    private bool _IsBuilt;
    private SceneObject? _Content;
    private UiImage? _SelectedIcon;
    private SimpleTextComponent? _SelectedName;
    private SimpleTextComponent? _Completion;
    private SceneObject? _UseState;
    private SceneObject? _UnlockState;
    private SimpleTextComponent? _Condition;
    private UiImage? _ProgressFill;
    private SceneObject? _ProgressBar;
    private SimpleTextComponent? _BuyLabel;
    private SceneObject? _NotEnoughCoins;
    private float _ScrollOffset;
    private bool _IsListBuilt;
    private UiRichText? _Balance;
    private SimpleTextComponent? _Answer;
    private UiImage? _StoryProgressIcon;
    private UiText? _StoryProgressText;
    private readonly NumberTexts _BalanceTexts = new("<sprite=0> {0}");
    private SkinUnlockRule? _Answering;
    private float _AnswerTime;
    private int _BalanceFrom;
    private int _BalanceTo;

    /// <summary>Seconds the purchase's answer shows before the store closes; the balance counts down over the first part.</summary>
    public const float PurchaseAnswerSeconds = 1.4f;
    public const float BalanceCountSeconds = 0.8f;

    /// <summary>The balance as the store shows it ("&lt;sprite=0&gt; 400").</summary>
    public string BalanceText => _Balance?.Text ?? string.Empty;

    /// <summary>Whether a purchase's answer is on screen (the store closes when it ends).</summary>
    public bool IsShowingPurchaseAnswer => _Answering != null;

    public SimpleTextComponent? PurchaseAnswer => _Answer;

    /// <summary>The selected skin's story icon, coloured by how far its story is told; hidden without a story.</summary>
    public UiImage? StoryProgressIcon => _StoryProgressIcon;

    /// <summary>The selected skin's dialogues told and in all ("1/3").</summary>
    public UiText? StoryProgressText => _StoryProgressText;

    public UiButton? UseButton { get; private set; }

    public UiButton? BuyButton { get; private set; }

    public UiButton? WatchAdButton { get; private set; }

    public UiButton? CloseButton { get; private set; }

    public UiButton? NotEnoughCoinsOkButton { get; private set; }

    public SkinUnlockRule? CurrentStoreItem { get; private set; }

    public IReadOnlyList<PlayerSkinStoreItemUIController> Cells => _Cells;

    public bool IsNotEnoughCoinsShown => _NotEnoughCoins is { ActiveSelf: true };

    public bool IsUnlockPanelShown => _UnlockState is { ActiveSelf: true };

    public bool IsUsePanelShown => _UseState is { ActiveSelf: true };

    public string ConditionText => _Condition?.TextComponent?.Text ?? string.Empty;

    public string BuyText => _BuyLabel?.TextComponent?.Text ?? string.Empty;

    public string CompletionText => _Completion?.TextComponent?.Text ?? string.Empty;

    public float ScrollOffset => _ScrollOffset;

    /// <summary>Whether <paramref name="item"/> is the equipped skin.</summary>
    public static bool IsActive(SkinUnlockRule item) =>
        string.Equals(item.PlayerSkinStoreItemKey, LocalUser.CurrentPlayerSkinKey, StringComparison.Ordinal);

    /// <summary>The store on the game canvas, hidden; the scene manager shows it as its player-skin screen.</summary>
    public static PlayerSkinStoreUIController Create(SceneObject canvas)
    {
        var store = UiBuilder.AddScreen<PlayerSkinStoreUIController>(canvas, "PlayerSkinStore");
        var root = store.SceneObject;
        UiBuilder.AddBox(root, "Background", Vector2.Zero, new Vector2(1080f, 1920f), UiPalette.StoreBackdrop);
        store._Completion = Term(root, "Completion", new Vector2(0f, -700f), 54f, UiPalette.Ink);
        Term(root, "Title", new Vector2(0f, -820f), 90f, UiPalette.Ink).SetLocalisedTextFormat("skinstore.title");
        store.CloseButton = SmallButton(root, "CloseButton", new Vector2(-400f, -820f), "skinstore.close", store.HandleBackButtonPressed);
        UiStyle.AddPill(root, "BalancePill", BalanceOffset, BalanceSize, UiPalette.Ink, 170);
        store._Balance = UiBuilder.AddRichText(root, "Balance", BalanceOffset, BalanceSize - new Vector2(30f, 0f), 60f, UiPalette.White);

        var list = UiBuilder.AddElement<UiElement>(root, "List", new Vector2(0f, ListTop + ListHeight * 0.5f), new Vector2(1000f, ListHeight));
        list.RaycastTarget = false;
        store._Content = new SceneObject("Content", list.SceneObject);
        store._Content.AddComponent<UiElement>().StretchToParent();

        var selected = UiStyle.AddPanel(root, "SelectedPanel", new Vector2(0f, 520f), new Vector2(1000f, 600f));
        store._SelectedIcon = UiBuilder.AddDisplay<UiImage>(selected.SceneObject, "SelectedIcon", new Vector2(-320f, -150f), SelectedIconSize);
        store._SelectedName = Term(selected.SceneObject, "SelectedName", new Vector2(120f, -200f), new Vector2(620f, 100f), 70f, UiPalette.Ink);
        store._Answer = Term(selected.SceneObject, "PurchaseAnswer", new Vector2(120f, -100f), new Vector2(620f, 90f), 60f, UiPalette.CardEdge);
        store._Answer.SceneObject.SetActive(false);
        // Under the skin's icon: a little book in the colour of its story's state, and the dialogues told.
        store._StoryProgressIcon = UiBuilder.AddBox(selected.SceneObject, "StoryProgressIcon", new Vector2(-390f, 10f), new Vector2(56f, 64f), UiPalette.Stone);
        store._StoryProgressIcon.RaycastTarget = false;
        UiBuilder.AddBox(store._StoryProgressIcon.SceneObject, "Spine", new Vector2(-22f, 0f), new Vector2(12f, 64f), UiPalette.Ink, 90).RaycastTarget = false;
        UiBuilder.AddBox(store._StoryProgressIcon.SceneObject, "Page", new Vector2(6f, 18f), new Vector2(30f, 8f), UiPalette.White).RaycastTarget = false;
        UiBuilder.AddBox(store._StoryProgressIcon.SceneObject, "Page2", new Vector2(6f, 2f), new Vector2(30f, 8f), UiPalette.White).RaycastTarget = false;
        store._StoryProgressText = UiBuilder.AddText(selected.SceneObject, "StoryProgressText", new Vector2(-270f, 10f), new Vector2(160f, 70f), string.Empty, 54f, UiPalette.Ink);
        store._StoryProgressText.RaycastTarget = false;
        store._StoryProgressIcon.SceneObject.SetActive(false);
        store._StoryProgressText.SceneObject.SetActive(false);

        store._UseState = new SceneObject("UseState", selected.SceneObject);
        store._UseState.AddComponent<UiElement>().StretchToParent();
        store.UseButton = UiBuilder.AddTermButton(store._UseState, "UseButton", new Vector2(0f, 150f), UiBuilder.ButtonSize, UiPalette.Sun, "skinunlock.use", store.HandleUseButtonClick, out _);

        store._UnlockState = new SceneObject("UnlockState", selected.SceneObject);
        store._UnlockState.AddComponent<UiElement>().StretchToParent();
        store._Condition = Term(store._UnlockState, "Condition", new Vector2(0f, -20f), new Vector2(940f, 110f), 48f, UiPalette.Ink);
        var bar = UiBuilder.AddBox(store._UnlockState, "ProgressBar", new Vector2(0f, 60f), new Vector2(700f, 36f), UiPalette.SwitchOff);
        store._ProgressBar = bar.SceneObject;
        store._ProgressFill = UiBuilder.AddBox(bar.SceneObject, "ProgressFill", Vector2.Zero, new Vector2(700f, 36f), UiPalette.BarFill);
        store.BuyButton = UiStyle.AddIconButton(store._UnlockState, "BuyButton", new Vector2(0f, UnlockButtonsY), UiBuilder.ButtonSize, UiPalette.Sun,
            ButtonIcon.Coins, string.Empty, store.HandleBuyButtonClick, out var buyLabel);
        store._BuyLabel = buyLabel;
        store.WatchAdButton = UiStyle.AddIconButton(store._UnlockState, "WatchButton", new Vector2(0f, UnlockButtonsY), UiBuilder.ButtonSize, UiPalette.Sky,
            ButtonIcon.Video, "limitedrvpopup.unlock", store.HandleWatchRVButtonPressed, out _);

        store._NotEnoughCoins = new SceneObject("NotEnoughCoins", root);
        store._NotEnoughCoins.AddComponent<UiElement>().StretchToParent();
        UiBuilder.AddBox(store._NotEnoughCoins, "Shade", Vector2.Zero, new Vector2(1080f, 1920f), UiPalette.Ink, 170);
        Term(store._NotEnoughCoins, "Message", new Vector2(0f, -120f), new Vector2(960f, 160f), 60f, UiPalette.White).SetLocalisedTextFormat(NOT_ENOUGH_COINS_POPUP_MESSAGE_KEY);
        store.NotEnoughCoinsOkButton = UiBuilder.AddTermButton(store._NotEnoughCoins, "OkButton", new Vector2(0f, 100f), UiBuilder.ButtonSize, UiPalette.Sun, NOT_ENOUGH_COINS_POPUP_OK_BUTTON_KEY, store.HideNotEnoughCoins, out _);
        store._NotEnoughCoins.SetActive(false);
        store._DeviceButton = root.AddComponent<DeviceButtonComponent>();
        store._DeviceButton.BackButtonPressedEvent = store.HandleBackButtonPressed;
        root.SetActive(false);
        store._IsBuilt = true;
        return store;
    }

    /// <summary>Every bird skin of the rule catalogue in its order, then re-ordered stably: owned first.</summary>
    public IReadOnlyList<SkinUnlockRule> StoreItems
    {
        get
        {
            if (_StoreItems.Count == 0 && SkinUnlockRuleDatabaseManager.Rules is { } rules)
            {
                foreach (var rule in rules)
                {
                    if (rule.PlayerSkinAsset is { IsPlayerSkin: true })
                    {
                        _StoreItems.Add(rule);
                    }
                }
            }
            StableSortUnlockedFirst(_StoreItems);
            return _StoreItems;
        }
    }

    // The back key belongs to the store only while it is open: its handler goes on the stack when the store
    // opens and comes off when it closes, whichever way it closes.
    protected override void OnEnable()
    {
        if (!_IsBuilt)
        {
            return;
        }
        _DeviceButton?.EnableDeviceButtonListener();
        HideNotEnoughCoins();
        _Answering = null;
        _Answer?.SceneObject.SetActive(false);
        ShowBalance(CoinManager.CurrentCoinCount);
        var picked = PickItemToSelect();
        if (picked != null && !IsActive(picked))
        {
            SkinEquip.ChangePlayerSkin(picked);
        }
        SkinStoreLinks.Current.StoreSetUp();
        LoadContents();
        SetSelectedItem(picked);
    }

    protected override void OnDisable()
    {
        if (!_IsBuilt)
        {
            return;
        }
        HideNotEnoughCoins();
        _DeviceButton?.DisableDeviceButtonListener();
        // Closing stops a selection halfway: the key must not stay off for the title behind the store.
        CanSelectItem = true;
        DeviceManager.IsBackButtonEnabled = true;
        CurrentUnlockedSkinsHandler.RemoveSkinsFromCurrentUnlockedSkins();
    }

    // Up and Down scroll the list a row at a time; nothing is made per frame.
    protected override void Update()
    {
        if (_Answering != null)
        {
            UpdatePurchaseAnswer();
            return;
        }
        if (Input.GetKeyDown(Key.Down))
        {
            Scroll(PlayerSkinStoreItemUIController.CellSize.Y);
        }
        else if (Input.GetKeyDown(Key.Up))
        {
            Scroll(-PlayerSkinStoreItemUIController.CellSize.Y);
        }
    }

    /// <summary>Moves the list by <paramref name="amount"/> reference pixels, kept within its rows.</summary>
    public void Scroll(float amount)
    {
        var rows = (_Cells.Count + Columns - 1) / Columns;
        var max = MathF.Max(0f, rows * PlayerSkinStoreItemUIController.CellSize.Y - ListHeight);
        _ScrollOffset = Math.Clamp(_ScrollOffset + amount, 0f, max);
        LayOutCells();
    }

    private SkinUnlockRule? PickItemToSelect()
    {
        var items = StoreItems;
        var wanted = CurrentUnlockedSkinsHandler.SelectedSkin;
        if (!string.IsNullOrEmpty(wanted))
        {
            CurrentUnlockedSkinsHandler.SelectedSkin = null;
        }
        else
        {
            wanted = LocalUser.CurrentPlayerSkinKey;
        }
        return Find(items, wanted) ?? Find(items, DEFAULT_SKIN_ID);
    }

    private static SkinUnlockRule? Find(IReadOnlyList<SkinUnlockRule> items, string? key)
    {
        foreach (var item in items)
        {
            if (string.Equals(item.PlayerSkinAsset?.SkinKey, key, StringComparison.Ordinal))
            {
                return item;
            }
        }
        return null;
    }

    /// <summary>
    /// One cell per skin that may be shown; a cell once made keeps its place. A secret skin neither owned nor lent
    /// has a placeholder cell (the mystery bird, counted in neither number) whose tap tells where it is won; once
    /// the skin is owned or lent the placeholder goes and the skin's own cell comes at the end of the list.
    /// </summary>
    private void LoadContents()
    {
        if (_Content == null)
        {
            return;
        }
        for (var i = _Cells.Count - 1; i >= 0; i--)
        {
            var cell = _Cells[i];
            if (cell.IsSecretPlaceholder && cell.StoreItem is { } shown && !IsHiddenSecret(shown))
            {
                cell.Selected -= HandleItemSelected;
                SceneObject.Destroy(cell.SceneObject);
                _Cells.RemoveAt(i);
            }
        }
        foreach (var item in StoreItems)
        {
            if (!item.IsEnabledForStore || HasCell(item))
            {
                continue;
            }
            var cell = PlayerSkinStoreItemUIController.Create(_Content, item);
            cell.IsSecretPlaceholder = IsHiddenSecret(item);
            cell.Selected += HandleItemSelected;
            _Cells.Add(cell);
        }
        _IsListBuilt = true;
        LayOutCells();
        var unlocked = 0;
        var counted = 0;
        foreach (var cell in _Cells)
        {
            cell.LoadStoreItemDisplay();
            if (cell.IsSecretPlaceholder)
            {
                continue;
            }
            counted++;
            if (cell.StoreItem is { IsUnlocked: true })
            {
                unlocked++;
            }
        }
        _Completion?.SetLocalisedTextFormat("skinstore.completion_progress", unlocked, counted);
    }

    /// <summary>A secret skin neither owned nor lent: the store shows only its placeholder.</summary>
    public static bool IsHiddenSecret(SkinUnlockRule item) =>
        item.IsSecretSkin && !item.IsUnlocked && !SkinProgressionManager.IsSkinIDInPreview(item.PlayerSkinStoreItemKey);

    public bool IsListBuilt => _IsListBuilt;

    private bool HasCell(SkinUnlockRule item)
    {
        foreach (var cell in _Cells)
        {
            if (ReferenceEquals(cell.StoreItem, item))
            {
                return true;
            }
        }
        return false;
    }

    private void LayOutCells()
    {
        var size = PlayerSkinStoreItemUIController.CellSize;
        for (var i = 0; i < _Cells.Count; i++)
        {
            var column = i % Columns;
            var row = i / Columns;
            var y = -ListHeight * 0.5f + size.Y * (row + 0.5f) - _ScrollOffset;
            var button = _Cells[i].Button!;
            button.AnchoredPosition = new Vector2((column - (Columns - 1) * 0.5f) * size.X * 1.05f, y);
            button.SceneObject.SetActive(y > -ListHeight * 0.5f && y < ListHeight * 0.5f);
        }
    }

    private void HandleItemSelected(PlayerSkinStoreItemUIController cell) => SetSelectedItem(cell.StoreItem);

    /// <summary>False while a selection is being applied; a selection that comes meanwhile is dropped.</summary>
    public bool CanSelectItem { get; private set; } = true;

    /// <summary>
    /// Refreshes every cell's marks and moves the selection to <paramref name="item"/>: the selected panel and its
    /// state panel show it. The back key is off while the selection moves, so a press cannot close the store
    /// halfway through it.
    /// </summary>
    public void SetSelectedItem(SkinUnlockRule? item)
    {
        foreach (var cell in _Cells)
        {
            cell.UpdateIcons(cell.StoreItem != null && IsActive(cell.StoreItem));
        }
        if (!SceneObject.ActiveInHierarchy)
        {
            ShowSelectedItem(item);
            return;
        }
        StartRoutine(SelectItem(item));
    }

    private IEnumerator SelectItem(SkinUnlockRule? item)
    {
        DeviceManager.IsBackButtonEnabled = false;
        if (!CanSelectItem || item == null)
        {
            // The selection being applied switches the key on again when it ends.
            if (CanSelectItem)
            {
                DeviceManager.IsBackButtonEnabled = true;
            }
            yield break;
        }
        CanSelectItem = false;
        ShowSelectedItem(item);
        // The panels settle over the next frames before the store takes the key again.
        yield return null;
        yield return null;
        CanSelectItem = true;
        DeviceManager.IsBackButtonEnabled = true;
    }

    /// <summary>An unlocked skin with dialogues shows its story's state and "told/all"; any other hides both.</summary>
    private void ShowStoryProgress(SkinUnlockRule item, string key)
    {
        var tracker = PassiveNarrativeProgressTracker.SharedInstance;
        var shows = item.IsUnlocked && tracker != null && PassiveNarrativeProgressTracker.HasNarrativeForSkinID(key);
        _StoryProgressIcon?.SceneObject.SetActive(shows);
        _StoryProgressText?.SceneObject.SetActive(shows);
        if (!shows)
        {
            return;
        }
        if (_StoryProgressIcon != null)
        {
            _StoryProgressIcon.Color = PlayerSkinStoreStoryIconColorHelper.StoryIconColorForState(tracker!.NarrativeProgressStateForSkinID(key));
        }
        if (_StoryProgressText != null)
        {
            _StoryProgressText.Text = StoryProgressLabel(tracker!.PassiveNarrativeUnlockProgressForSkinID(key), PassiveNarrativeProgressTracker.PassiveNarrativeProgressTotalForSkinID(key));
        }
    }

    /// <summary>The dialogues told, "/", and all of them, in plain digits: "2/5".</summary>
    public static string StoryProgressLabel(int told, int all) =>
        told.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + all.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void ShowSelectedItem(SkinUnlockRule? item)
    {
        if (item == null)
        {
            return;
        }
        CurrentStoreItem = item;
        var key = item.PlayerSkinStoreItemKey;
        // A secret skin neither owned nor lent tells where it is won, and has no state panel.
        var hidden = IsHiddenSecret(item);
        if (hidden)
        {
            PopupManager.ShowPopupWithName(PopupName.SECRET_SKIN);
        }
        _SelectedName?.SetLocalisedTextFormat(key);
        if (_SelectedIcon != null)
        {
            _SelectedIcon.Sprite = PlayerSkinStoreItemUIController.InPlaySpriteOf(key);
        }
        ShowStoryProgress(item, key);
        var lent = SkinProgressionManager.IsSkinIDInPreview(key);
        var timeLeft = SkinProgressionManager.GetSkinPreviewTimeLeftForSkinID(key);
        var usable = item.IsUnlocked || (lent && timeLeft > 0);
        _UseState?.SetActive(usable);
        _UnlockState?.SetActive(!usable && !hidden);
        if (usable || hidden)
        {
            UseButton?.SceneObject.SetActive(!IsActive(item));
            return;
        }
        var rv = item.UnlockedThroughRV;
        var over = lent && timeLeft <= 0;
        WatchAdButton?.SceneObject.SetActive(rv || over);
        if (WatchAdButton != null)
        {
            WatchAdButton.Interactable = Pebblewing.Ads.AdsManager.IsRVAvailable();
        }
        var term = SkinUnlockRuleTypes.Term(item.PlayerSkinUnlockRuleType);
        // A skin that is only bought has no progress to show: no bar, and the condition says it is bought with coins.
        var showsBar = !rv && !lent && term != null && item.PlayerSkinRequiredProgress > 0;
        _ProgressBar?.SetActive(showsBar);
        if (showsBar && _ProgressFill != null)
        {
            var fraction = item.PlayerSkinRequiredProgress <= 0 ? 1f : Math.Clamp((float)item.PlayerSkinProgress / item.PlayerSkinRequiredProgress, 0f, 1f);
            _ProgressFill.SizeDelta = new Vector2(700f * fraction, 36f);
            _ProgressFill.AnchoredPosition = new Vector2(-350f * (1f - fraction), 0f);
        }
        // A skin sold for coins shows its price here as its cell does, beside the video button when videos unlock it too.
        var buyable = item.IsPlayerSkinPurchaseable;
        BuyButton?.SceneObject.SetActive(buyable);
        PlaceUnlockButtons(buyable && (rv || over));
        if (buyable)
        {
            _BuyLabel?.SetLocalisedTextFormat("skinstore.buy", item.PlayerSkinStoreCost);
        }
        if (over)
        {
            _Condition?.SetLocalisedTextFormat("dailychallenge.previewwatchads");
        }
        else
        {
            _Condition?.SetLocalisedTextFormat(term ?? (buyable ? "skinstore.buy_with_coins" : "skinstore.locked"), item.PlayerSkinRequiredProgress);
        }
    }

    /// <summary>Where the unlock panel's buttons stand, on the selected panel.</summary>
    public const float UnlockButtonsY = 190f;

    // Both ways open: Buy on the left, the video on the right, each half the panel; one way: its button centred.
    private void PlaceUnlockButtons(bool both)
    {
        var half = new Vector2(450f, UiBuilder.ButtonSize.Y);
        Place(BuyButton, both ? new Vector2(-240f, UnlockButtonsY) : new Vector2(0f, UnlockButtonsY), both ? half : UiBuilder.ButtonSize);
        Place(WatchAdButton, both ? new Vector2(240f, UnlockButtonsY) : new Vector2(0f, UnlockButtonsY), both ? half : UiBuilder.ButtonSize);
    }

    private static void Place(UiButton? button, Vector2 offset, Vector2 size)
    {
        if (button != null)
        {
            button.AnchoredPosition = offset;
            UiStyle.Resize(button, size);
        }
    }

    private static void StableSortUnlockedFirst(List<SkinUnlockRule> items)
    {
        // Insertion sort: stable and allocation-free for the store's few dozen skins.
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.IsUnlocked)
            {
                continue;
            }
            var j = i - 1;
            while (j >= 0 && !items[j].IsUnlocked)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    private static SimpleTextComponent Term(SceneObject parent, string name, Vector2 offset, float size, uint colour) =>
        Term(parent, name, offset, new Vector2(1000f, size * 1.4f), size, colour);

    private static SimpleTextComponent Term(SceneObject parent, string name, Vector2 offset, Vector2 box, float size, uint colour) =>
        Localised(UiBuilder.AddText(parent, name, offset, box, string.Empty, size, colour));

    private static SimpleTextComponent Localised(UiText text)
    {
        var term = text.SceneObject.AddComponent<SimpleTextComponent>();
        term.LocaliseOnStart = false;
        term.TextComponent = text;
        return term;
    }

    private static UiButton SmallButton(SceneObject parent, string name, Vector2 offset, string term, Action clicked)
    {
        var button = UiBuilder.AddButtonFace(parent, name, offset, new Vector2(200f, 120f), UiPalette.Sun, out var label, shadow: false, fontSize: 44f);
        UiBuilder.Localised(label, term);
        button.Clicked += clicked;
        return button;
    }
}
