using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Skins;

/// <summary>
/// One cell of the store's list: the bird as it looks in play (dark while locked), its price while it can be bought, the equipped
/// mark and the new-skin badge. A tap selects it. Made once per skin for the life of the store.
/// </summary>
public sealed class PlayerSkinStoreItemUIController : Behaviour
{
    public const string DEFAULT_PLAYER_SKIN_ID = SkinProgressionData.DEFAULT_PLAYER_SKIN_ID;
    /// <summary>A cell's size: four rows fill the store's list, so every cell shows without a scroll.</summary>
    // Four rows of four fit the list above the banner's strip, the secret skin's mystery cell among them.
    public static readonly Vector2 CellSize = new(190f, 190f);

    // The cell's parts were drawn for a cell of 220; they keep their places in proportion.
    private const float Scale = 190f / 220f;

    /// <summary>
    /// The dim of a locked skin: dark enough to read as not yet owned, light enough that the skins' colours and
    /// crests still tell them apart (a darker dim turned every locked bird into the same black blob).
    /// </summary>
    public static readonly Color32 DarkSpriteColor = new(125, 125, 140, 255);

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

    /// <summary>The cell stands for a secret skin neither owned nor lent: it shows the mystery bird, not the skin.</summary>
    public bool IsSecretPlaceholder { get; set; }

    public event Action<PlayerSkinStoreItemUIController>? Selected;

    public static PlayerSkinStoreItemUIController Create(SceneObject parent, SkinUnlockRule item)
    {
        var button = UiBuilder.AddElement<UiButton>(parent, "Cell-" + item.RuleID, Vector2.Zero, CellSize);
        var cell = button.SceneObject.AddComponent<PlayerSkinStoreItemUIController>();
        cell.Button = button;
        cell.StoreItem = item;
        var face = UiBuilder.AddBox(button.SceneObject, "Face", Vector2.Zero, CellSize - new Vector2(16f, 16f), UiPalette.White);
        face.CornerRadius = UiStyle.ButtonCorner;
        face.RaycastTarget = false;
        cell.ActiveIcon = UiBuilder.AddBox(button.SceneObject, "ActiveMark", new Vector2(0f, 92f * Scale), new Vector2(196f * Scale, 16f), UiPalette.SwitchOn);
        cell.ActiveIcon.RaycastTarget = false;
        cell.PreviewImage = UiBuilder.AddDisplay<UiImage>(button.SceneObject, "Icon", new Vector2(0f, -18f * Scale), new Vector2(160f * Scale, 160f * Scale));
        cell.NotificationIcon = UiBuilder.AddBox(button.SceneObject, "Badge", new Vector2(90f * Scale, -90f * Scale), new Vector2(40f, 40f), UiPalette.Badge);
        cell.NotificationIcon.RaycastTarget = false;
        cell.PriceText = UiBuilder.AddText(button.SceneObject, "Price", new Vector2(0f, 78f * Scale), new Vector2(200f * Scale, 44f), string.Empty, 32f, UiPalette.Ink);
        cell._Price = UiBuilder.Localised(cell.PriceText, string.Empty);
        button.Clicked += cell.Select;
        return cell;
    }

    /// <summary>The skin's icon: its catalogue entry's own (a skin pack brings its icon), else the one painted for its key.</summary>
    public static string IconSpriteOf(string key) =>
        (PlayerSkinDatabaseManager.Find(key) as PebblewingSkinnableObject)?.IconSprite ?? PlayerSkinArt.IconSpriteFor(key);

    /// <summary>
    /// The skin as the store shows it: the bird as it looks in play where it is painted, else its icon (a skin pack
    /// brings only its icon).
    /// </summary>
    public static Sprite? InPlaySpriteOf(string key)
    {
        var atlas = Graphics.Atlas;
        if (atlas == null)
        {
            return null;
        }
        if ((PlayerSkinDatabaseManager.Find(key) as PebblewingSkinnableObject)?.IconSprite is { } packIcon)
        {
            return atlas.Get(packIcon);
        }
        return atlas.Get(PlayerSkinArt.BirdSpriteFor(key)) ?? atlas.Get(PlayerSkinArt.IconSpriteFor(key));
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
            PreviewImage.Sprite = InPlaySpriteOf(StoreItem.PlayerSkinStoreItemKey);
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
