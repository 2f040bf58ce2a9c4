using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Screens;

namespace Pebblewing.Skins;

/// <summary>
/// One cell of the store's list: the skin's icon (dark while locked), its price while it can be bought, the equipped
/// mark and the new-skin badge. A tap selects it. Made once per skin for the life of the store.
/// </summary>
public sealed class PlayerSkinStoreItemUIController : Behaviour
{
    public const string DEFAULT_PLAYER_SKIN_ID = SkinProgressionData.DEFAULT_PLAYER_SKIN_ID;
    public static readonly Vector2 CellSize = new(300f, 300f);
    public static readonly Color32 DarkSpriteColor = new(77, 77, 77, 255);

    private const uint CellColor = 0xFFFFFF;
    private const uint ActiveColor = 0x7BC950;
    private const uint BadgeColor = 0xFF5A5A;

    public UiButton? Button;
    public UiImage? PreviewImage;
    public UiText? PriceText;
    public UiImage? ActiveIcon;
    public UiImage? NotificationIcon;
    public SkinUnlockRule? StoreItem;

    private SimpleTextComponent? _Price;
    private bool _HasLoadedDisplay;
    private int _ShownPrice = -1;

    // Looked at in this opening: its badge stays off although the skin leaves the badge list only when the store closes.
    private bool _Seen;

    public bool IsNewlyUnlocked { get; private set; }

    public event Action<PlayerSkinStoreItemUIController>? Selected;

    public static PlayerSkinStoreItemUIController Create(SceneObject parent, SkinUnlockRule item)
    {
        var button = PlainUi.AddElement<UiButton>(parent, "Cell-" + item.RuleID, Vector2.Zero, CellSize);
        var cell = button.SceneObject.AddComponent<PlayerSkinStoreItemUIController>();
        cell.Button = button;
        cell.StoreItem = item;
        var face = PlainUi.AddBox(button.SceneObject, "Face", Vector2.Zero, CellSize - new Vector2(16f, 16f), CellColor);
        face.RaycastTarget = false;
        cell.ActiveIcon = PlainUi.AddBox(button.SceneObject, "ActiveMark", new Vector2(0f, 128f), new Vector2(260f, 20f), ActiveColor);
        cell.PreviewImage = PlainUi.AddElement<UiImage>(button.SceneObject, "Icon", new Vector2(0f, -20f), new Vector2(200f, 200f));
        cell.NotificationIcon = PlainUi.AddBox(button.SceneObject, "Badge", new Vector2(110f, -110f), new Vector2(44f, 44f), BadgeColor);
        cell.PriceText = PlainUi.AddElement<UiText>(button.SceneObject, "Price", new Vector2(0f, 100f), new Vector2(280f, 50f));
        cell.PriceText.FontSize = 38f;
        cell.PriceText.Color = Color32.FromHex(PlainUi.PanelColor);
        cell.PriceText.Alignment = TextAlignment.Center;
        cell._Price = cell.PriceText.SceneObject.AddComponent<SimpleTextComponent>();
        cell._Price.LocaliseOnStart = false;
        cell._Price.TextComponent = cell.PriceText;
        button.Clicked += cell.Select;
        return cell;
    }

    public bool IsUnlockedOrLent => StoreItem != null
        && (StoreItem.IsUnlocked || SkinProgressionManager.GetSkinPreviewTimeLeftForSkinID(StoreItem.PlayerSkinStoreItemKey) > 0);

    /// <summary>The cell's look, once: the icon and its lock colour.</summary>
    public void LoadStoreItemDisplay()
    {
        if (_HasLoadedDisplay || StoreItem == null)
        {
            return;
        }
        if (PreviewImage != null)
        {
            PreviewImage.Sprite = Graphics.Atlas?.Get(PlayerSkinArt.IconSpriteFor(StoreItem.PlayerSkinStoreItemKey));
        }
        ChangeSpriteColor(IsUnlockedOrLent ? Color32.White : DarkSpriteColor);
        UpdateIcons(PlayerSkinStoreUIController.IsActive(StoreItem));
        _HasLoadedDisplay = true;
    }

    public void ChangeSpriteColor(Color32 colour)
    {
        if (PreviewImage != null)
        {
            PreviewImage.Color = colour;
        }
    }

    /// <summary>The equipped mark, the price (while it can be bought and is locked) and the new-skin badge.</summary>
    public void UpdateIcons(bool isSelected)
    {
        if (StoreItem == null)
        {
            return;
        }
        var key = StoreItem.PlayerSkinStoreItemKey;
        var badges = CurrentUnlockedSkinsHandler.CurrentUnlockedSkinIDs;
        IsNewlyUnlocked = !_Seen && StoreItem.IsUnlocked && badges != null && badges.Contains(key);
        ActiveIcon?.SceneObject.SetActive(isSelected);
        var showsPrice = StoreItem.IsPlayerSkinPurchaseable && !StoreItem.IsUnlocked;
        PriceText?.SceneObject.SetActive(showsPrice);
        if (showsPrice && _ShownPrice != StoreItem.PlayerSkinStoreCost)
        {
            _ShownPrice = StoreItem.PlayerSkinStoreCost;
            _Price?.SetLocalisedTextFormat("skinstore.buy", _ShownPrice);
        }
        NotificationIcon?.SceneObject.SetActive(IsNewlyUnlocked && !isSelected && key != DEFAULT_PLAYER_SKIN_ID);
        ChangeSpriteColor(IsUnlockedOrLent ? Color32.White : DarkSpriteColor);
    }

    /// <summary>A tap: the badge goes (the skin has been looked at) and the store shows the skin.</summary>
    public void Select()
    {
        if (StoreItem == null || PopupLayer.IsBlockingInput)
        {
            return;
        }
        _Seen = true;
        NotificationIcon?.SceneObject.SetActive(false);
        CurrentUnlockedSkinsHandler.AddSkinToRemoveFromCurrentUnlockedSkins(StoreItem.PlayerSkinStoreItemKey);
        Selected?.Invoke(this);
    }
}
