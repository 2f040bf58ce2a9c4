using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>
/// "CommunityEventNamePopup": the name the other players see, asked for before the community screen first opens.
/// Confirming stores the name and opens the screen; cancelling keeps the saved name and the title, and the prompt
/// comes again at the next tap.
/// </summary>
public sealed class CommunityEventNameChangePopupController : NameChangePopupController
{
    /// <summary>The prompt opens with the name the player has now.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        NameText = NameChangePopupManager.GetPlayerName() ?? LocalUser.PlayerName;
    }

    /// <summary>The registry's factory: the name popup's layout under this popup's name.</summary>
    public static new UIPopup Create(SceneObject canvas) => Build<CommunityEventNameChangePopupController>(canvas, PopupName.COMMUNITY_EVENT_NAME_CHANGE_POPUP);

    public override void OnConfirmButtonPressed()
    {
        // Too long: nothing; refused by the word filter: replaced, and the prompt stays so the player sees why.
        if (!TakeConfirmedName())
        {
            return;
        }
        Analytics.LogManager.HandleNameChangePopupConfirm();
        NameChangePopupManager.HasShownNameChangePopup = true;
        if (EngineHost.Current?.Find<PlayerNameService>() is { } names)
        {
            names.StorePlayerName(NameText);
        }
        else
        {
            LocalUser.PlayerName = NameText;
            LocalUser.ApplyChanges();
        }
        SkinUnlocking.ChangePlayerName();
        PopupManager.HidePopupWithName(PopupName.COMMUNITY_EVENT_NAME_CHANGE_POPUP);
        CommunityEventTitlePanel.CurrentScreen?.RequestOpen();
    }

    public override void OnCancelButtonPressed()
    {
        Analytics.LogManager.HandleNameChangePopupCancel();
        NameInputField?.Blur();
        NameText = NameChangePopupManager.GetPlayerName() ?? LocalUser.PlayerName;
        RefusedText?.SceneObject.SetActive(false);
        PopupManager.HidePopupWithName(PopupName.COMMUNITY_EVENT_NAME_CHANGE_POPUP);
    }
}

/// <summary>
/// "CommunityEventCompleted": the event is over and its skin is the player's. It shows the player's last eggs and
/// rank in the event and the skin won; a player without a saved row sees neither texts nor skin.
/// </summary>
public sealed class CommunityEventCompletedPopupController : BasePopupController, ICommunityEventCompletedPopup
{
    public const string TITLE_TEXT_FORMAT = "communityevent.completed.title";
    public const string MESSAGE_TEXT_FORMAT = "communityevent.completed.message";
    public const string EGGS_TEXT_FORMAT = CommunityEventParticipationItemUIController.EGGS_TEXT_FORMAT;
    public const string RANK_TEXT_FORMAT = "communityevent.ui.in_rank";
    public const string OK_TEXT_FORMAT = "communityevent.completed.ok";

    public static readonly Vector2 PanelSize = new(900f, 1100f);

    private StyledTextComponent? _TotalEggsTextComponent;
    private StyledTextComponent? _PlayerRankTextComponent;
    private UiImage? _SkinPreviewImage;
    private bool _NeedsViews;

    /// <summary>The skin won, set when the popup is shown.</summary>
    public string? SkinID { get; set; }

    /// <summary>The eggs text as shown; empty while hidden.</summary>
    public string TotalEggsText => _TotalEggsTextComponent is { SceneObject.ActiveSelf: true } t ? t.Text : string.Empty;

    public string PlayerRankText => _PlayerRankTextComponent is { SceneObject.ActiveSelf: true } t ? t.Text : string.Empty;

    public UiImage? SkinPreviewImage => _SkinPreviewImage;

    public static UIPopup Create(SceneObject canvas)
    {
        var controller = default(CommunityEventCompletedPopupController);
        (var popup, var panel, controller) = PopupControllers.Create<CommunityEventCompletedPopupController>(canvas,
            PopupName.COMMUNITY_EVENT_COMPLETED_POPUP, PanelSize, () => controller?.OnCloseButtonPressed());
        var band = UiBuilder.AddBox(panel, "HeaderBand", new Vector2(0f, (-PanelSize.Y * 0.5f) + 90f), new Vector2(PanelSize.X, 180f), UiPalette.Leaf);
        band.RaycastTarget = false;
        PopupUi.AddTerm(band.SceneObject, "Title", Vector2.Zero, new Vector2(820f, 120f), TITLE_TEXT_FORMAT, 72f).TextComponent!.Color = Color32.White;
        PopupUi.AddTerm(panel, "Message", new Vector2(0f, -300f), new Vector2(820f, 130f), MESSAGE_TEXT_FORMAT, 46f);
        UiBuilder.AddBox(panel, "SkinFrame", new Vector2(0f, -60f), new Vector2(300f, 300f), EventScreenParts.CageBackColor).RaycastTarget = false;
        controller._SkinPreviewImage = EventScreenParts.AddSkinImage(panel, "SkinPreviewImage", new Vector2(0f, -60f), 260f);
        controller._TotalEggsTextComponent = EventScreenParts.AddRich(panel, "TotalEggsText", new Vector2(0f, 160f), new Vector2(820f, 80f), 56f, UiPalette.Ink);
        controller._PlayerRankTextComponent = EventScreenParts.AddRich(panel, "PlayerRankText", new Vector2(0f, 250f), new Vector2(820f, 80f), 48f, UiPalette.Ink);
        PopupUi.AddButton(popup, panel, "OkButton", new Vector2(0f, 420f), OK_TEXT_FORMAT, controller.OnOkButtonPressed, UiPalette.Leaf);
        PopupUi.CloseOnBack(popup, controller.OnCloseButtonPressed);
        return popup;
    }

    // Filled once the showing's skin is known: the frame after the popup came up.
    protected override void OnEnable() => _NeedsViews = true;

    protected override void Update()
    {
        if (_NeedsViews)
        {
            _NeedsViews = false;
            UpdateViews();
        }
    }

    /// <summary>The saved row's eggs and rank and the skin won; nothing without a saved row.</summary>
    public void UpdateViews()
    {
        var row = LocalUser.CurrentPlayerScoreObject;
        var hasRow = HasSavedRow(row);
        _TotalEggsTextComponent?.SceneObject.SetActive(hasRow);
        _PlayerRankTextComponent?.SceneObject.SetActive(hasRow);
        if (!hasRow)
        {
            EventScreenParts.ShowSkin(_SkinPreviewImage, null);
            return;
        }
        _TotalEggsTextComponent?.SetLocalisedTextFormat(EGGS_TEXT_FORMAT, row.Score);
        _PlayerRankTextComponent?.SetLocalisedTextFormat(RANK_TEXT_FORMAT, row.Rank);
        EventScreenParts.ShowSkin(_SkinPreviewImage, SkinID);
    }

    /// <summary>A row the leaderboard saved for the player (a new save holds an empty one).</summary>
    public static bool HasSavedRow([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] GlobalLeaderboardObject? row) =>
        row != null && (!string.IsNullOrEmpty(row.Score) || !string.IsNullOrEmpty(row.Rank));

    public void OnOkButtonPressed() => PopupManager.HidePopupWithName(PopupName.COMMUNITY_EVENT_COMPLETED_POPUP);

    public void OnCloseButtonPressed() => PopupManager.HidePopupWithName(PopupName.COMMUNITY_EVENT_COMPLETED_POPUP);
}
