using Pebblewing.Platform;

namespace Pebblewing.Meta;

/// <summary>
/// The walls of one room, made under the room's root with its bottom left corner at the root: the wallpaper, a
/// window and a picture, the floor, the outer walls on both sides, the beam above (the floor of the room over it)
/// and the shade with its padlock drawn over the room while it is not open. Furniture and the room's character stand
/// between the wallpaper and the outer walls.
/// </summary>
public static class InteriorRoomShell
{
    public const float Width = 8f;

    /// <summary>How far the outer walls and the beam reach past the room on each side.</summary>
    public const float WallOverhang = 0.25f;

    /// <summary>The outer walls' thickness inside the room.</summary>
    public const float WallInset = 0.5f;

    /// <summary>Height of the floor boards.</summary>
    public const float FloorHeight = 0.5f;

    // Drawing order inside the interior's layer: behind the furniture, the furniture and characters (5 to 19), in front.
    public const int WallpaperOrder = 0;
    public const int DecorOrder = 1;
    public const int FloorOrder = 2;
    public const int OuterWallOrder = 20;
    public const int DividerOrder = 21;
    public const int LockShadeOrder = 30;

    /// <summary>The parts of a room's walls that its controller switches.</summary>
    public readonly record struct Parts(SceneObject Divider, SceneObject LockShade);

    public static Parts Build(SceneObject room, int wallpaperIndex)
    {
        ArgumentNullException.ThrowIfNull(room);
        var height = InteriorRoomAssembler.ROOM_HEIGHT;
        AddSprite(room, "Wallpaper", InteriorShellArt.WallpaperSprite(wallpaperIndex), Vector2.Zero, WallpaperOrder, new Vector2(Width, height));
        // The window stands left or right from storey to storey, the picture on the other side.
        var windowLeft = wallpaperIndex % 2 == 0;
        AddSprite(room, "Window", InteriorShellArt.Window, new Vector2(windowLeft ? 2.1f : Width - 2.1f, 4.6f), DecorOrder, null);
        AddSprite(room, "Picture", InteriorShellArt.Frame, new Vector2(windowLeft ? Width - 2.2f : 2.2f, 4.9f), DecorOrder, null);
        AddSprite(room, "Floor", InteriorShellArt.Floor, Vector2.Zero, FloorOrder, new Vector2(Width, FloorHeight));
        var wallWidth = WallInset + WallOverhang;
        AddSprite(room, "LeftWall", InteriorShellArt.SideWall, new Vector2(-WallOverhang, 0f), OuterWallOrder, new Vector2(wallWidth, height));
        var right = AddSprite(room, "RightWall", InteriorShellArt.SideWall, new Vector2(Width - WallInset, 0f), OuterWallOrder, new Vector2(wallWidth, height));
        right.FlipX = true;

        var divider = AddSprite(room, "RoomDivider", InteriorShellArt.Divider, new Vector2(-WallOverhang, height), DividerOrder,
            new Vector2(Width + 2f * WallOverhang, InteriorRoomAssembler.THICK_WALL_WIDTH)).SceneObject;

        // The plain white sprite is centred.
        var shade = AddSprite(room, "LockShade", "white", new Vector2(Width * 0.5f, height * 0.5f), LockShadeOrder, new Vector2(Width + 2f * WallOverhang, height));
        shade.Color = Color32.FromHex(InteriorShellArt.LockShadeColor).WithAlpha(215);
        AddSprite(shade.SceneObject, "Padlock", InteriorShellArt.Lock, Vector2.Zero, LockShadeOrder + 1, null);
        shade.SceneObject.SetActive(false);
        return new Parts(divider, shade.SceneObject);
    }

    /// <summary>A sprite of the interior's layer at <paramref name="localPosition"/> under <paramref name="parent"/>.</summary>
    public static SpriteRenderer AddSprite(SceneObject parent, string name, string sprite, Vector2 localPosition, int order, Vector2? size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Sprite = Graphics.Atlas?.Get(sprite);
        renderer.SortingLayer = InteriorSceneBuilder.SortingLayer;
        renderer.OrderInLayer = order;
        renderer.Size = size;
        return renderer;
    }
}
