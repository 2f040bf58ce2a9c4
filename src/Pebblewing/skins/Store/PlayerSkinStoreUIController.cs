using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Skins;

/// <summary>
/// The skin store: a scrolling grid of every bird skin (owned first), the selected skin's name and icon, and under
/// it either the use panel or the unlock panel (its condition, progress, price and buy or watch button). Use, a
/// successful buy and a successful video all equip the skin and close the store; Escape closes it too.
/// </summary>
public sealed class PlayerSkinStoreUIController : BaseUIController
{
    public const string DEFAULT_SKIN_ID = SkinProgressionData.DEFAULT_PLAYER_SKIN_ID;
    public const string NOT_ENOUGH_COINS_POPUP_MESSAGE_KEY = "notenoughcoins.message";
    public const string NOT_ENOUGH_COINS_POPUP_OK_BUTTON_KEY = "notenoughcoins.ok";
    public const string RewardedVideoPlacement = "skin_store";
    public const int Columns = 3;
    public const float ListTop = -560f;
    public const float ListHeight = 900f;

    private const uint BackgroundColor = 0x7FD3F7;
    private const uint PanelColor = 0xFFF6E0;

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

    public float ScrollOffset => _ScrollOffset;

    /// <summary>Whether <paramref name="item"/> is the equipped skin.</summary>
    public static bool IsActive(SkinUnlockRule item) =>
        string.Equals(item.PlayerSkinStoreItemKey, LocalUser.CurrentPlayerSkinKey, StringComparison.Ordinal);

    /// <summary>The store on the game canvas, hidden; the scene manager shows it as its player-skin screen.</summary>
    public static PlayerSkinStoreUIController Create(SceneObject canvas)
    {
        var store = PlainUi.AddScreen<PlayerSkinStoreUIController>(canvas, "PlayerSkinStore");
        var root = store.SceneObject;
        PlainUi.AddBox(root, "Background", Vector2.Zero, new Vector2(1080f, 1920f), BackgroundColor);
        store._Completion = Term(root, "Completion", new Vector2(0f, -700f), 54f, PlainUi.PanelColor);
        Term(root, "Title", new Vector2(0f, -820f), 90f, PlainUi.PanelColor).SetLocalisedTextFormat("skinstore.title");
        store.CloseButton = SmallButton(root, "CloseButton", new Vector2(-400f, -820f), "skinstore.close", store.HandleBackButtonPressed);

        var list = PlainUi.AddElement<UiElement>(root, "List", new Vector2(0f, ListTop + ListHeight * 0.5f), new Vector2(1000f, ListHeight));
        list.RaycastTarget = false;
        store._Content = new SceneObject("Content", list.SceneObject);
        store._Content.AddComponent<UiElement>().StretchToParent();

        var selected = PlainUi.AddBox(root, "SelectedPanel", new Vector2(0f, 620f), new Vector2(1000f, 600f), PanelColor);
        selected.RaycastTarget = false;
        store._SelectedIcon = PlainUi.AddElement<UiImage>(selected.SceneObject, "SelectedIcon", new Vector2(-320f, -150f), new Vector2(220f, 220f));
        store._SelectedName = Term(selected.SceneObject, "SelectedName", new Vector2(120f, -200f), 70f, PlainUi.PanelColor);

        store._UseState = new SceneObject("UseState", selected.SceneObject);
        store._UseState.AddComponent<UiElement>().StretchToParent();
        store.UseButton = PlainUi.AddButton(store._UseState, "UseButton", new Vector2(0f, 150f), LocalisationManager.Localise("skinunlock.use"), store.HandleUseButtonClick);

        store._UnlockState = new SceneObject("UnlockState", selected.SceneObject);
        store._UnlockState.AddComponent<UiElement>().StretchToParent();
        store._Condition = Term(store._UnlockState, "Condition", new Vector2(0f, -20f), 48f, PlainUi.PanelColor);
        var bar = PlainUi.AddBox(store._UnlockState, "ProgressBar", new Vector2(0f, 60f), new Vector2(700f, 36f), 0xB8B2A6);
        store._ProgressBar = bar.SceneObject;
        store._ProgressFill = PlainUi.AddBox(bar.SceneObject, "ProgressFill", Vector2.Zero, new Vector2(700f, 36f), 0x7BC950);
        store.BuyButton = PlainUi.AddTermButton(store._UnlockState, "BuyButton", new Vector2(0f, 190f), PlainUi.ButtonSize, PlainUi.ButtonColor,
            string.Empty, store.HandleBuyButtonClick, out var buyLabel);
        store._BuyLabel = buyLabel;
        store.WatchAdButton = PlainUi.AddButton(store._UnlockState, "WatchButton", new Vector2(0f, 190f), LocalisationManager.Localise("limitedrvpopup.unlock"), store.HandleWatchRVButtonPressed);

        store._NotEnoughCoins = new SceneObject("NotEnoughCoins", root);
        store._NotEnoughCoins.AddComponent<UiElement>().StretchToParent();
        PlainUi.AddBox(store._NotEnoughCoins, "Shade", Vector2.Zero, new Vector2(1080f, 1920f), PlainUi.PanelColor, 170);
        Term(store._NotEnoughCoins, "Message", new Vector2(0f, -120f), 60f, PlainUi.TextColor).SetLocalisedTextFormat(NOT_ENOUGH_COINS_POPUP_MESSAGE_KEY);
        store.NotEnoughCoinsOkButton = PlainUi.AddButton(store._NotEnoughCoins, "OkButton", new Vector2(0f, 100f), LocalisationManager.Localise(NOT_ENOUGH_COINS_POPUP_OK_BUTTON_KEY), store.HideNotEnoughCoins);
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
        var picked = PickItemToSelect();
        if (picked != null && !IsActive(picked))
        {
            SkinEquip.ChangePlayerSkin(picked);
        }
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
        CurrentUnlockedSkinsHandler.RemoveSkinsFromCurrentUnlockedSkins();
    }

    // Up and Down scroll the list a row at a time; nothing is made per frame.
    protected override void Update()
    {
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

    /// <summary>One cell per skin that may be shown; a cell once made keeps its place.</summary>
    private void LoadContents()
    {
        if (_Content == null)
        {
            return;
        }
        foreach (var item in StoreItems)
        {
            if (!item.IsEnabledForStore || (item.IsSecretSkin && !item.IsUnlocked && !SkinProgressionManager.IsSkinIDInPreview(item.PlayerSkinStoreItemKey)))
            {
                continue;
            }
            if (HasCell(item))
            {
                continue;
            }
            var cell = PlayerSkinStoreItemUIController.Create(_Content, item);
            cell.Selected += HandleItemSelected;
            _Cells.Add(cell);
        }
        _IsListBuilt = true;
        LayOutCells();
        var unlocked = 0;
        foreach (var cell in _Cells)
        {
            cell.LoadStoreItemDisplay();
            if (cell.StoreItem is { IsUnlocked: true })
            {
                unlocked++;
            }
        }
        _Completion?.SetLocalisedTextFormat("skinstore.completion_progress", unlocked, _Cells.Count);
    }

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

    /// <summary>Shows <paramref name="item"/> in the selected panel and its state panel, and refreshes every cell's marks.</summary>
    public void SetSelectedItem(SkinUnlockRule? item)
    {
        foreach (var cell in _Cells)
        {
            cell.UpdateIcons(cell.StoreItem != null && IsActive(cell.StoreItem));
        }
        if (item == null)
        {
            return;
        }
        CurrentStoreItem = item;
        var key = item.PlayerSkinStoreItemKey;
        _SelectedName?.SetLocalisedTextFormat(key);
        if (_SelectedIcon != null)
        {
            _SelectedIcon.Sprite = Graphics.Atlas?.Get(Pebblewing.Platform.PlayerSkinArt.IconSpriteFor(key));
        }
        var lent = SkinProgressionManager.IsSkinIDInPreview(key);
        var timeLeft = SkinProgressionManager.GetSkinPreviewTimeLeftForSkinID(key);
        var usable = item.IsUnlocked || (lent && timeLeft > 0);
        _UseState?.SetActive(usable);
        _UnlockState?.SetActive(!usable);
        if (usable)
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
        var showsBar = !rv && !lent;
        _ProgressBar?.SetActive(showsBar);
        if (showsBar && _ProgressFill != null)
        {
            var fraction = item.PlayerSkinRequiredProgress <= 0 ? 1f : Math.Clamp((float)item.PlayerSkinProgress / item.PlayerSkinRequiredProgress, 0f, 1f);
            _ProgressFill.SizeDelta = new Vector2(700f * fraction, 36f);
            _ProgressFill.AnchoredPosition = new Vector2(-350f * (1f - fraction), 0f);
        }
        var buyable = item.IsPlayerSkinPurchaseable && !(rv || over);
        BuyButton?.SceneObject.SetActive(buyable);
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
            _Condition?.SetLocalisedTextFormat(SkinUnlockRuleTypes.Term(item.PlayerSkinUnlockRuleType) ?? string.Empty, item.PlayerSkinRequiredProgress);
        }
    }

    public void HandleUseButtonClick()
    {
        if (CurrentStoreItem != null && !PopupLayer.IsBlockingInput)
        {
            Use(CurrentStoreItem);
        }
    }

    public void HandleBuyButtonClick()
    {
        var item = CurrentStoreItem;
        if (item == null || PopupLayer.IsBlockingInput || IsNotEnoughCoinsShown)
        {
            return;
        }
        if (SkinEquip.BuyPlayerSkin(item))
        {
            Use(item);
            return;
        }
        ShowNotEnoughCoins();
    }

    public void HandleWatchRVButtonPressed()
    {
        var item = CurrentStoreItem;
        if (item == null || PopupLayer.IsBlockingInput)
        {
            return;
        }
        Pebblewing.Ads.AdsManager.ShowRV(RewardedVideoPlacement, () =>
        {
            var key = item.PlayerSkinStoreItemKey;
            if (SkinProgressionManager.IsSkinIDInPreview(key))
            {
                SkinProgressionManager.AddUnlockedPlayerSkin(SkinUnlockRuleDatabaseManager.FindRuleWithReward(key)?.RuleID);
            }
            else
            {
                SkinUnlocking.PlayerWatchedRVInSkinStore();
            }
            Use(item);
        }, () => SetSelectedItem(item), null);
    }

    // The dialog takes the back key while it is up (a press closes the dialog, not the store).
    private void ShowNotEnoughCoins()
    {
        if (_NotEnoughCoins == null || _NotEnoughCoins.ActiveSelf)
        {
            return;
        }
        _HideDialog ??= HideNotEnoughCoins;
        _NotEnoughCoins.SetActive(true);
        DeviceManager.AddBackButtonHandler(_HideDialog);
    }

    private void HideNotEnoughCoins()
    {
        if (_NotEnoughCoins is not { ActiveSelf: true })
        {
            return;
        }
        _NotEnoughCoins.SetActive(false);
        DeviceManager.RemoveBackButtonHandler(_HideDialog);
    }

    /// <summary>Equips the skin, drops the badges looked at, and closes the store.</summary>
    private void Use(SkinUnlockRule item)
    {
        SkinEquip.ChangePlayerSkin(item);
        CurrentUnlockedSkinsHandler.RemoveSkinsFromCurrentUnlockedSkins();
        SetSelectedItem(item);
        HandleBackButtonPressed();
    }

    /// <summary>Back to the title; the bird wears the equipped skin again.</summary>
    public void HandleBackButtonPressed()
    {
        if (!DeviceManager.IsBackButtonEnabled || !SceneObject.ActiveSelf)
        {
            return;
        }
        if (IsNotEnoughCoinsShown)
        {
            HideNotEnoughCoins();
            return;
        }
        CurrentUnlockedSkinsHandler.DidEquipSkinFromPopup = false;
        PlayerSkinStore.Close();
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

    private static SimpleTextComponent Term(SceneObject parent, string name, Vector2 offset, float size, uint colour)
    {
        var text = PlainUi.AddText(parent, name, offset, string.Empty, size, colour);
        return Localised(text);
    }

    private static SimpleTextComponent Localised(UiText text)
    {
        var term = text.SceneObject.AddComponent<SimpleTextComponent>();
        term.LocaliseOnStart = false;
        term.TextComponent = text;
        return term;
    }

    private static UiButton SmallButton(SceneObject parent, string name, Vector2 offset, string term, Action clicked)
    {
        var button = PlainUi.AddElement<UiButton>(parent, name, offset, new Vector2(200f, 120f));
        PlainUi.AddBox(button.SceneObject, name + "Face", Vector2.Zero, new Vector2(200f, 120f), PlainUi.ButtonColor).RaycastTarget = false;
        var label = PlainUi.AddText(button.SceneObject, name + "Label", Vector2.Zero, string.Empty, 44f, PlainUi.ButtonTextColor);
        label.SizeDelta = new Vector2(200f, 120f);
        Localised(label).SetLocalisedTextFormat(term);
        button.Clicked += clicked;
        return button;
    }
}
