using Pebblewing.Engine.Physics;
using Pebblewing.Platform;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>Small building blocks shared by the piece builder, the level end and the loaders.</summary>
public static class LevelParts
{
    /// <summary>Height of the full-height trigger columns (loaders, unload and entry triggers, checkpoints).</summary>
    public const float TriggerColumnHeight = 60f;

    /// <summary>Sorting of the level's drawings: behind the bird and the eggs.</summary>
    public const int TerrainSortingLayer = 0;

    public const string GroundSprite = "ground";
    public const string BlockSprite = "block";
    public const string StoneSprite = "stone";
    public const string SpikeSprite = "spike";
    public const string CoinSprite = "coin";
    public const string KeySprite = "key";
    public const string CheckpointSprite = "checkpoint";
    public const string FinishSprite = "finish";

    private static readonly Color32 _GroundColor = Color32.FromHex(0x5DBB63);
    private static readonly Color32 _BlockColor = Color32.FromHex(0xB07A45);
    private static readonly Color32 _StoneColor = Color32.FromHex(0x8E96A3);
    private static readonly Color32 _SpikeColor = Color32.FromHex(0xE04848);
    private static readonly Color32 _CoinColor = Color32.FromHex(0xFFD23F);
    private static readonly Color32 _FlagColor = Color32.FromHex(0xF2F2F2);

    /// <summary>A solid or trigger box whose left-bottom corner is the object's position.</summary>
    public static BoxCollider AddBox(SceneObject sceneObject, Vector2 size, bool isTrigger) =>
        AddBox(sceneObject, size, size * 0.5f, isTrigger);

    /// <summary>A solid or trigger box of <paramref name="size"/> centred at <paramref name="offset"/> from the object.</summary>
    public static BoxCollider AddBox(SceneObject sceneObject, Vector2 size, Vector2 offset, bool isTrigger)
    {
        var box = sceneObject.AddComponent<BoxCollider>();
        box.Size = size;
        box.Offset = offset;
        box.IsTrigger = isTrigger;
        return box;
    }

    /// <summary>A trigger column standing on the object's position, <paramref name="width"/> wide.</summary>
    public static BoxCollider AddTriggerColumn(SceneObject sceneObject, float width) =>
        AddBox(sceneObject, new Vector2(width, TriggerColumnHeight), true);

    /// <summary>Makes the object a kinematic body, so the collision world treats its moves as terrain that moves.</summary>
    public static Rigidbody2D AddKinematicBody(SceneObject sceneObject)
    {
        var body = sceneObject.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType.Kinematic;
        return body;
    }

    public static TaggedObject AddTag(SceneObject sceneObject, ObjectTag tag)
    {
        var tagged = sceneObject.AddComponent<TaggedObject>();
        tagged.Tag = tag;
        return tagged;
    }

    /// <summary>
    /// Draws a box of <paramref name="size"/> whose left-bottom corner is the parent's origin plus
    /// <paramref name="corner"/>: a sprite of the atlas when it exists (placed by its own pivot), else a flat
    /// rectangle of the kind's colour.
    /// </summary>
    public static SceneObject AddDrawing(SceneObject parent, string spriteName, Vector2 size, int order, Vector2 corner = default)
    {
        if (LevelDrawings.TryAdd(parent, spriteName, size, TerrainSortingLayer, order, corner) is { } special)
        {
            return special;
        }
        var drawing = new SceneObject(spriteName, parent);
        var sprite = Graphics.Atlas?.Get(spriteName);
        var pivot = sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        drawing.Transform.LocalPosition = corner + size * pivot;
        if (sprite != null)
        {
            var renderer = drawing.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Size = size;
            renderer.SortingLayer = TerrainSortingLayer;
            renderer.OrderInLayer = order;
            LevelDrawings.Theme(drawing, spriteName);
        }
        else
        {
            var shape = drawing.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind.Rect;
            shape.Size = size;
            shape.Color = FallbackColor(spriteName);
            shape.SortingLayer = TerrainSortingLayer;
            shape.OrderInLayer = order;
        }
        return drawing;
    }

    /// <summary>Draws spikes one unit apart along the box, so a long row reads as a row of teeth; the teeth, left to right.</summary>
    public static List<SceneObject> AddSpikeDrawings(SceneObject parent, Vector2 size, int order)
    {
        var count = Math.Max(1, (int)MathF.Round(size.X));
        var step = size.X / count;
        var teeth = new List<SceneObject>(count);
        for (var i = 0; i < count; i++)
        {
            teeth.Add(AddDrawing(parent, SpikeSprite, new Vector2(step, size.Y), order, new Vector2(step * i, 0f)));
        }
        return teeth;
    }

    /// <summary>The renderer that draws a drawing made by <see cref="AddDrawing"/>: its sprite, or its flat shape.</summary>
    public static Behaviour? RendererOf(SceneObject drawing) =>
        (Behaviour?)drawing.GetComponent<SpriteRenderer>() ?? (Behaviour?)drawing.GetComponent<TiledSprite>() ?? drawing.GetComponent<ShapeRenderer>();

    public static string SpriteFor(TerrainKind kind) => kind switch
    {
        TerrainKind.Ground => GroundSprite,
        TerrainKind.Stone => StoneSprite,
        TerrainKind.Spike => SpikeSprite,
        _ => BlockSprite,
    };

    private static Color32 FallbackColor(string spriteName) => spriteName switch
    {
        GroundSprite => _GroundColor,
        StoneSprite => _StoneColor,
        SpikeSprite => _SpikeColor,
        CoinSprite or KeySprite => _CoinColor,
        CheckpointSprite or FinishSprite => _FlagColor,
        _ => _BlockColor,
    };
}
