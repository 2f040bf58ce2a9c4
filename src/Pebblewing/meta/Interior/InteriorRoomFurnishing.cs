using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// What stands in each room template: its pieces of furniture (where each stands, in upgrade order, with its
/// progress badge) and the room character's slot with its coin generator. The room's walls are made by the template
/// itself; <see cref="Furnish"/> adds the rest under the room's root, whose origin is the room's bottom left corner.
/// </summary>
public static class InteriorRoomFurnishing
{
    /// <summary>Top of the floor boards, where pieces and the bird stand.</summary>
    public const float FloorTop = 0.5f;

    /// <summary>Where the bird stands (room x), left of the pieces.</summary>
    public const float CharacterX = 1.2f;

    /// <summary>The generator button above the bird's head.</summary>
    public static Vector2 CoinButtonOffset { get; } = new(0f, 1.9f);

    // Drawing order within the room: the pieces between the walls behind (0 to 2) and in front (20, 21); the badges
    // and the coin button over the walls, so a pillar or the beam never cuts them, and under a locked room's shade (30).
    public const int RugOrder = 5;
    public const int WallPieceOrder = 6;
    public const int PieceOrder = 8;
    public const int OnTopOrder = 9;
    public const int BadgeOrder = 23;
    public const int ButtonOrder = 26;

    /// <summary>One piece of a template: the furniture model's id, what it looks like, where its bottom middle stands, its order.</summary>
    public readonly record struct Placement(int FurnitureId, string Name, Vector2 At, int Order);

    /// <summary>The pieces of a template, in upgrade order; empty for a name that is not a shipped template.</summary>
    public static IReadOnlyList<Placement> PlacementsOf(string templateName) => templateName switch
    {
        InteriorRoomContent.LivingRoom =>
        [
            new(1, "Rug", new(4.0f, FloorTop - 0.05f), RugOrder), new(2, "Sofa", new(3.4f, FloorTop), PieceOrder),
            new(3, "Lamp", new(5.2f, FloorTop), PieceOrder), new(4, "Bookshelf", new(6.6f, FloorTop), PieceOrder),
        ],
        InteriorRoomContent.Kitchen =>
        [
            new(1, "Table", new(3.9f, FloorTop), PieceOrder), new(2, "Stove", new(1.5f, FloorTop), PieceOrder),
            new(3, "Fridge", new(6.6f, FloorTop), PieceOrder), new(4, "Shelf", new(3.9f, 3.2f), WallPieceOrder),
        ],
        InteriorRoomContent.Bedroom =>
        [
            new(1, "Bed", new(2.2f, FloorTop), PieceOrder), new(2, "Wardrobe", new(6.5f, FloorTop), PieceOrder),
            new(3, "Nightstand", new(4.3f, FloorTop), PieceOrder), new(4, "Curtains", new(4.0f, 2.5f), WallPieceOrder),
            new(5, "Plant", new(5.35f, FloorTop), OnTopOrder),
        ],
        InteriorRoomContent.Bathroom =>
        [
            new(1, "Bathtub", new(2.1f, FloorTop), PieceOrder), new(2, "Sink", new(4.5f, FloorTop), PieceOrder),
            new(3, "Mirror", new(4.5f, 2.7f), WallPieceOrder), new(4, "TowelRack", new(6.5f, 1.2f), WallPieceOrder),
        ],
        InteriorRoomContent.Attic =>
        [
            new(1, "Telescope", new(1.6f, FloorTop), PieceOrder), new(2, "Chest", new(4.0f, FloorTop), PieceOrder),
            new(3, "Armchair", new(6.4f, FloorTop), PieceOrder), new(4, "Painting", new(4.0f, 3.3f), WallPieceOrder),
            new(5, "Radio", new(4.0f, FloorTop + 1.375f), OnTopOrder),
        ],
        _ => [],
    };

    /// <summary>
    /// Adds the template's pieces (in upgrade order, each with its badge) and the character slot to the room. The
    /// template maxima are the room model's (the model's value wins again at set-up); the character starts inactive,
    /// since only the bottom room shows one.
    /// </summary>
    public static void Furnish(InteriorRoomController room, string templateName)
    {
        ArgumentNullException.ThrowIfNull(room);
        var root = room.SceneObject;
        foreach (var placement in PlacementsOf(templateName))
        {
            room.AddFurniture(AddPiece(root, placement));
        }
        room.RoomCharacter = AddCharacter(root);
        room.RoomCharacter.SceneObject.SetActive(false);
    }

    private static InteriorFurnitureController AddPiece(SceneObject root, Placement placement)
    {
        var o = new SceneObject("Furniture_" + placement.Name, root);
        o.Transform.LocalPosition = placement.At;
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.SortingLayer = LevelSortingLayer;
        renderer.OrderInLayer = placement.Order;
        var piece = o.AddComponent<InteriorFurnitureController>();
        piece.FurnitureID = placement.FurnitureId;
        piece.FurnitureName = placement.Name;
        piece.MaxUpgradeLevel = InteriorFurnitureArt.Steps;
        piece.Renderer = renderer;
        piece.UIController = AddBadge(o, InteriorFurnitureArt.WorldSizeOf(placement.Name).Y + 0.45f);
        return piece;
    }

    private const int LevelSortingLayer = InteriorSceneBuilder.SortingLayer;

    private static InteriorFurnitureUIController AddBadge(SceneObject piece, float height)
    {
        var o = new SceneObject("ProgressBadge", piece);
        o.Transform.LocalPosition = new Vector2(0f, height);
        var badge = o.AddComponent<InteriorFurnitureUIController>();

        badge.CircleImage = InteriorRoomShell.AddSprite(o, "Circle", InteriorFurnitureArt.BadgeSprite, Vector2.Zero, BadgeOrder, new Vector2(1.1f, 1.1f));

        var track = new SceneObject("FillerTrack", o);
        track.Transform.LocalPosition = new Vector2(-InteriorFurnitureUIController.FillerWidth / 2f, -0.72f);
        AddBar(track, new Vector2(InteriorFurnitureUIController.FillerWidth, 0.16f), Color32.FromHex(GameArt.InkColor).WithAlpha(160), BadgeOrder);
        badge.ProgressFiller = AddBar(new SceneObject("Filler", track), new Vector2(0f, 0.12f), Color32.FromHex(0x5DBB63), BadgeOrder + 1);

        var text = new SceneObject("ProgressText", o).AddComponent<TextRenderer>();
        text.FontSize = 0.38f;
        text.Color = Color32.FromHex(GameArt.InkColor);
        text.SortingLayer = LevelSortingLayer;
        text.OrderInLayer = BadgeOrder + 2;
        badge.ProgressText = text;

        var burst = new SceneObject("Explode", o).AddComponent<ShapeRenderer>();
        burst.Shape = ShapeKind.Circle;
        burst.Size = new Vector2(1.4f, 1.4f);
        burst.Color = Color32.FromHex(0xFFD23F);
        burst.SortingLayer = LevelSortingLayer;
        burst.OrderInLayer = BadgeOrder + 2;
        burst.SceneObject.SetActive(false);
        badge.ExplodeObject = burst;
        return badge;
    }

    // A flat bar of the badge that grows rightwards from its left end.
    private static ShapeRenderer AddBar(SceneObject owner, Vector2 size, Color32 color, int order)
    {
        var bar = owner.AddComponent<ShapeRenderer>();
        bar.Shape = ShapeKind.Rect;
        bar.Pivot = new Vector2(0f, 0.5f);
        bar.Size = size;
        bar.Color = color;
        bar.SortingLayer = LevelSortingLayer;
        bar.OrderInLayer = order;
        return bar;
    }

    private static RoomCharacterController AddCharacter(SceneObject root)
    {
        var o = new SceneObject("RoomCharacter", root);
        o.Transform.LocalPosition = new Vector2(CharacterX, FloorTop);
        var character = o.AddComponent<RoomCharacterController>();
        var display = new SceneObject("SkinDisplay", o);
        // The bird's sprites have their middle at the pivot: lift it so its feet are on the floor.
        display.Transform.LocalPosition = new Vector2(0f, 0.5f);
        character.SkinDisplay = display.AddComponent<SkinnableDisplayComponent>();
        character.PlayerAnimationHandler = o.AddComponent<PlayerAnimationHandler>();

        var ui = new SceneObject("CoinGenerator", o);
        ui.Transform.LocalPosition = CoinButtonOffset;
        var generator = ui.AddComponent<RoomCharacterUIController>();
        generator.RoomCharacterController = character;
        generator.CoinGeneratorCooldown = CooldownComponent.Place(ui, RoomCharacterUIController.COIN_GENERATOR_COOLDOWN_KEY, useLocalTime: true);
        var button = InteriorRoomShell.AddSprite(ui, "CoinGeneratorButton", InteriorFurnitureArt.CoinButtonSprite, Vector2.Zero, ButtonOrder, new Vector2(1.1f, 1.1f));
        generator.CoinGeneratorButton = button;
        generator.CoinGenerationImage = new SceneObject("CoinIcon", button.SceneObject);
        var timer = new SceneObject("Timer", ui);
        timer.Transform.LocalPosition = new Vector2(0f, -0.8f);
        var timerText = timer.AddComponent<TextRenderer>();
        timerText.FontSize = 0.34f;
        timerText.Color = Color32.White;
        timerText.SortingLayer = LevelSortingLayer;
        timerText.OrderInLayer = ButtonOrder;
        timer.SetActive(false);
        generator.CoinGeneratorTimerObject = timerText;
        character.UIController = generator;
        return character;
    }
}
