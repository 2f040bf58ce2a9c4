using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>The login bonus's own small file: whether the last gift was opened, and what it held until collected.</summary>
public sealed class DailyLoginBonusPopupManagerPersistenceFile
{
    public bool IsRewardCollected = true;
    public int RewardAmount;
}

/// <summary>
/// Starts the daily login bonus: the configured amounts, its file, the popup's factory and its place in the title's
/// chain (the fifth step).
/// </summary>
public sealed class DailyLoginBonusPopupManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public const string PersistenceFileKey = "DAILY_LOGIN_BONUS_POPUP_MANAGER_PERSISTENCE_FILE";

    public DailyLoginBonusPopupManagerPersistenceFile PersistenceFile { get; private set; } = new();

    public IEnumerator InitialiseComponent()
    {
        DailyLoginBonusPopupManager.SetManager(this);
        var stored = PersistenceManager.Load<DailyLoginBonusPopupManagerPersistenceFile>(PersistenceFileKey);
        if (stored == null)
        {
            PersistenceFile = new DailyLoginBonusPopupManagerPersistenceFile();
            Save();
        }
        else
        {
            PersistenceFile = stored;
        }

        PopupManager.RegisterPopupFactory(PopupName.DAILY_LOGIN_BONUS, DailyLoginBonusPopupController.Create);
        yield break;
    }

    public void Save() => PersistenceManager.Save(PersistenceFileKey, PersistenceFile);

    protected override void OnDestroy() => DailyLoginBonusPopupManager.Unregister(this);
}

/// <summary>
/// Once per day of the gate "DAILY_BONUS_LOGIN" the title offers a gift: the player opens one of the gifts, the
/// coins of a random configured amount are in the wallet at once, and collecting them flies them to the title's
/// counter.
/// </summary>
public static class DailyLoginBonusPopupManager
{
    public const string OpenSound = "SFX_InGame_Perfect";

    /// <summary>Coins that fly to the counter when a gift is collected.</summary>
    public const int FlyingCoins = 10;

    private static DailyLoginBonusService Service => GameServices.Service<DailyLoginBonusService>();

    public static DailyLoginBonusPopupManagerComponent? Manager => Service.Manager;

    public static RandomizedList<int> RewardList => Service.RewardList;

    public static event Action? PopupShowFailed
    {
        add => Service.PopupShowFailed += value;
        remove => Service.PopupShowFailed -= value;
    }

    public static event Action? PopupDismissed
    {
        add => Service.PopupDismissed += value;
        remove => Service.PopupDismissed -= value;
    }

    /// <summary>Forgets <paramref name="manager"/> if it is the one registered; the amounts taken stay.</summary>
    internal static void Unregister(DailyLoginBonusPopupManagerComponent manager) => Service.Unregister(manager);

    /// <summary>Registers the component and takes the configured amounts as they are now.</summary>
    public static void SetManager(DailyLoginBonusPopupManagerComponent? manager) => Service.SetManager(manager);

    public static bool IsRewardCollected
    {
        get => Service.IsRewardCollected;
        set => Service.IsRewardCollected = value;
    }

    public static int RewardAmount
    {
        get => Service.RewardAmount;
        set => Service.RewardAmount = value;
    }

    /// <summary>
    /// Never in the first session, not before a mini-game whose lesson is still to come or while new skins wait for
    /// their popup; then only from the configured level, after a level played, with amounts configured and the day
    /// open.
    /// </summary>
    public static bool CanDisplayDailyLoginBonusPopup() => Service.CanDisplayDailyLoginBonusPopup();

    /// <summary>The title's fifth step: the popup when it may show, else the failed notice.</summary>
    public static void DisplayDailyLoginBonusPopupIfPossible() => Service.DisplayDailyLoginBonusPopupIfPossible();

    public static void ShowDailyLoginBonusPopup() => Service.ShowDailyLoginBonusPopup();

    /// <summary>A gift was opened: the coins are paid and saved, and the day is collected, before anything is shown.</summary>
    public static void HandleDailyLoginBonusPopupDidOpenReward() => Service.HandleDailyLoginBonusPopupDidOpenReward();

    /// <summary>Collect: the coins fly to the title's counter, which counts up by the amount.</summary>
    public static void HandleDailyLoginBonusPopupDidCollect() => Service.HandleDailyLoginBonusPopupDidCollect();

    public static void HandleDailyLoginBonusPopupDismissed() => Service.HandleDailyLoginBonusPopupDismissed();

    public static void DismissDailyLoginBonusPopup() => Service.DismissDailyLoginBonusPopup();
}

/// <summary>"DailyLoginBonus": three gifts to choose from, then the amount inside and a collect button.</summary>
public sealed class DailyLoginBonusPopupController : BasePopupController
{
    public const string OPEN_REWARD_TRIGGER = "OpenReward";
    public const string HEADER_KEY = "dailylogin.header";
    public const string PICK_KEY = "dailylogin.pick_gift";
    public const string COLLECTED_HEADER_KEY = "dailylogin.you_got";
    public const string COLLECT_KEY = "dailylogin.collect";
    public const string AMOUNT_KEY = "ui.coin_amount_right";
    public const float TransitionDelay = 0.75f;

    internal const uint GiftColor = 0xE8504A;
    private const uint RibbonColor = 0xFFC83D;

    private readonly List<UiButton> _RewardButtons = new();
    private SceneObject? _PickHeader;
    private SceneObject? _HeaderCollectReward;
    private SceneObject? _Sunburst;
    private SceneObject? _BigCoin;
    private UiButton? _CollectButton;
    private UiButton? _CloseButton;
    private StyledTextComponent? _RewardAmount;
    private Action? _HandleDidOpenRewardEvent;
    private Action? _HandleDidCollectEvent;
    private Action? _HandleDismissEvent;

    public IReadOnlyList<UiButton> RewardButtons => _RewardButtons;

    public UiButton? CollectButton => _CollectButton;

    public UiButton? CloseButton => _CloseButton;

    public StyledTextComponent? RewardAmount => _RewardAmount;

    /// <summary>The opened-gift view is on show (the animation's trigger fired).</summary>
    public bool DidOpenReward { get; private set; }

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, c) = PopupControllers.Create<DailyLoginBonusPopupController>(canvas,
            PopupName.DAILY_LOGIN_BONUS, new Vector2(900f, 1100f));
        PopupUi.AddTerm(panel, "Header", new Vector2(0f, -440f), new Vector2(840f, 110f), HEADER_KEY, 76f);
        c._PickHeader = PopupUi.AddTerm(panel, "PickGift", new Vector2(0f, -320f), new Vector2(840f, 90f), PICK_KEY, 54f).SceneObject;
        for (var i = 0; i < 3; i++)
        {
            c._RewardButtons.Add(c.AddGift(popup, panel, i));
        }

        var sunburst = UiBuilder.AddDisplay<UiImage>(panel, "Sunburst", new Vector2(0f, -60f), new Vector2(420f, 420f));
        sunburst.Color = Color32.FromHex(RibbonColor).WithAlpha(90);
        c._Sunburst = sunburst.SceneObject;
        var coin = UiBuilder.AddDisplay<UiImage>(panel, "BigCoin", new Vector2(0f, -60f), new Vector2(240f, 240f));
        coin.Sprite = Graphics.Atlas?.Get("coin");
        c._BigCoin = coin.SceneObject;
        c._HeaderCollectReward = PopupUi.AddTerm(panel, "HeaderCollectReward", new Vector2(0f, -320f), new Vector2(840f, 90f), COLLECTED_HEADER_KEY, 54f).SceneObject;
        var amount = UiBuilder.AddElement<UiRichText>(panel, "RewardAmount", new Vector2(0f, 150f), new Vector2(800f, 110f));
        (amount.FontSize, amount.Color, amount.Alignment) = (90f, Color32.FromHex(UiPalette.Ink), TextAlignment.Center);
        amount.SpriteSheet = Platform.TextIconArt.Sheet(Graphics.Atlas);
        c._RewardAmount = amount.SceneObject.AddComponent<StyledTextComponent>();
        c._RewardAmount.LocaliseOnStart = false;
        c._RewardAmount.TextComponent = amount;
        c._CollectButton = PopupUi.AddButton(popup, panel, "CollectButton", new Vector2(0f, 320f), COLLECT_KEY, c.HandleCollectButtonPressed);
        c._CloseButton = PopupUi.AddButton(popup, panel, "CloseButton", new Vector2(0f, 460f), "skinstore.close", c.HandleCloseButtonPressed, UiPalette.Stone);
        PopupUi.CloseOnBack(popup, c.HandleCloseButtonPressed);
        c.DisplayRewardButtons();
        return popup;
    }

    private UiButton AddGift(UIPopup popup, SceneObject panel, int index)
    {
        var button = UiBuilder.AddElement<UiButton>(panel, "Gift" + index, new Vector2(-260f + 260f * index, -20f), new Vector2(220f, 220f));
        var box = UiBuilder.AddDisplay<UiImage>(button.SceneObject, "GiftBox", new Vector2(0f, 20f), new Vector2(200f, 180f));
        box.Color = Color32.FromHex(GiftColor);
        var lid = UiBuilder.AddDisplay<UiImage>(button.SceneObject, "GiftLid", new Vector2(0f, -80f), new Vector2(220f, 50f));
        lid.Color = Color32.FromHex(GiftColor);
        var ribbon = UiBuilder.AddDisplay<UiImage>(button.SceneObject, "GiftRibbon", new Vector2(0f, -10f), new Vector2(40f, 230f));
        ribbon.Color = Color32.FromHex(RibbonColor);
        button.Clicked += HandleRewardButtonPressed;
        popup.AddControl(button);
        return button;
    }

    public void SetHandleDidOpenRewardEventDelegateIfNeeded(Action handler) => _HandleDidOpenRewardEvent ??= handler;

    public void SetHandleDidCollectEventDelegateIfNeeded(Action handler) => _HandleDidCollectEvent ??= handler;

    public void SetHandleDidDismissEventDelegateIfNeeded(Action handler) => _HandleDismissEvent ??= handler;

    public void HandleRewardButtonPressed()
    {
        // Once a gift is open the others take no more taps: one gift a day.
        if (DidOpenRewardStarted)
        {
            return;
        }

        DidOpenRewardStarted = true;
        _HandleDidOpenRewardEvent?.Invoke();
    }

    /// <summary>A gift was taken; later gift taps do nothing.</summary>
    public bool DidOpenRewardStarted { get; private set; }

    public void HandleCollectButtonPressed() => _HandleDidCollectEvent?.Invoke();

    public void HandleCloseButtonPressed() => _HandleDismissEvent?.Invoke();

    /// <summary>Only the gifts show: the view of an opened gift is hidden.</summary>
    public void DisplayRewardButtons()
    {
        DidOpenRewardStarted = false;
        DidOpenReward = false;
        SetRewardButtonsInteractable(true);
        foreach (var button in _RewardButtons)
        {
            button.SceneObject.SetActive(true);
        }

        ShowOpenedGiftView(false);
    }

    // The choosing view (its header and the close button) or the opened gift's (its header, the amount with its
    // sunburst and coin, and the collect button): one shows, the other hides.
    private void ShowOpenedGiftView(bool opened)
    {
        _PickHeader?.SetActive(!opened);
        _CloseButton?.SceneObject.SetActive(!opened);
        _HeaderCollectReward?.SetActive(opened);
        _Sunburst?.SetActive(opened);
        _BigCoin?.SetActive(opened);
        _RewardAmount?.SceneObject.SetActive(opened);
        _CollectButton?.SceneObject.SetActive(opened);
    }

    /// <summary>The opened gift: the amount with its coin, and the collect button; the gifts go after a short delay.</summary>
    public void DisplayRewardAmount(int amount)
    {
        SetRewardButtonsInteractable(false);
        ShowOpenedGiftView(true);
        _RewardAmount?.SetLocalisedTextFormat(AMOUNT_KEY, amount);
        BeginTransitionWithDelay(TransitionDelay);
    }

    public void SetRewardButtonsInteractable(bool interactable)
    {
        foreach (var button in _RewardButtons)
        {
            button.Interactable = interactable;
        }
    }

    public void BeginTransitionWithDelay(float seconds)
    {
        if (SceneObject.ActiveInHierarchy)
        {
            StartRoutine(OpenRewardAfter(seconds));
        }
    }

    private IEnumerator OpenRewardAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        DidOpenReward = true;
        foreach (var button in _RewardButtons)
        {
            button.SceneObject.SetActive(false);
        }
    }
}
