using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// A marker an author moves in the level design view; <see cref="ReflectChange"/> writes its local position back
/// into the level data it stands for. Nothing calls it during play.
/// </summary>
public abstract class EditorBaseIndicator : Behaviour
{
    public abstract void ReflectChange();
}

/// <summary>The level's start position.</summary>
public sealed class StartPositionIndicator : EditorBaseIndicator
{
    public LevelBaseScript? LevelScript;

    public override void ReflectChange() => LevelScript?.SetStartPosition(Transform.LocalPosition);
}

/// <summary>The level's birdhouse base.</summary>
public sealed class BirdHouseBaseIndicator : EditorBaseIndicator
{
    public LevelBaseScript? LevelScript;

    public override void ReflectChange() => LevelScript?.SetBirdhouseBasePosition(Transform.LocalPosition);
}

/// <summary>A moving block's travel vector (its arrow follows).</summary>
public sealed class TerrainMovementIndicator : EditorBaseIndicator
{
    public MovingTerrainController? TerrainController;

    /// <summary>The block's arrow, re-arranged with the travel.</summary>
    public MovementArrow? Arrow;

    public override void ReflectChange()
    {
        var p = Transform.LocalPosition;
        TerrainController?.SetTravelDiff(p.X, p.Y);
        Arrow?.ArrangeArrowForTravelVector(p);
    }
}

/// <summary>How far before a moving block the bird sets it off: the indicator's distance to the left, kept on the ground line.</summary>
public sealed class TerrainTriggerIndicator : EditorBaseIndicator
{
    public MovingTerrainController? TerrainController;

    public override void ReflectChange()
    {
        var x = Transform.LocalPosition.X;
        TerrainController?.SetTriggerDistance(-x);
        Transform.LocalPosition = new Vector2(x, 0f);
    }
}

/// <summary>The arrow that shows a moving block's travel: as long as the travel, pointing along it, hidden without one.</summary>
public sealed class MovementArrow : Behaviour
{
    /// <summary>White at half alpha.</summary>
    public static readonly Color32 IndicatorColor = Color32.White.WithAlpha(128);

    /// <summary>Width of the arrow's drawing.</summary>
    public const float ArrowWidth = 0.6f;

    public SpriteRenderer? ArrowSprite;

    /// <summary>Sizes and turns the arrow (drawn pointing up) along <paramref name="travel"/>; a zero travel hides it.</summary>
    public void ArrangeArrowForTravelVector(Vector2 travel)
    {
        if (ArrowSprite == null)
        {
            return;
        }
        var length = travel.Length();
        if (!(length > 0f))
        {
            ArrowSprite.Color = Color32.Clear;
            return;
        }
        ArrowSprite.Color = IndicatorColor;
        ArrowSprite.Size = new Vector2(ArrowWidth, length);
        Transform.LocalRotation = (MathF.Atan2(travel.Y, travel.X) * (180f / MathF.PI)) - 90f;
    }
}

/// <summary>Switches the authoring-only sprites off when the game runs.</summary>
public sealed class EditorSpritesDisabler : Behaviour
{
    public readonly List<SpriteRenderer> EditorSprites = new();

    protected override void Start()
    {
        foreach (var sprite in EditorSprites)
        {
            sprite.Enabled = false;
        }
    }
}

/// <summary>Switches an authoring tile map's drawing (and its origin marker) off when the game runs.</summary>
public sealed class TileMapRenderDisabler : Behaviour
{
    /// <summary>The tile map's drawing on this object.</summary>
    public Behaviour? TileMapRenderer;

    public SpriteRenderer? ZeroZeroSpriteDisplay;

    protected override void Start()
    {
        var renderer = TileMapRenderer ?? SceneObject.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            renderer.Enabled = false;
        }
        if (ZeroZeroSpriteDisplay != null)
        {
            ZeroZeroSpriteDisplay.Enabled = false;
        }
    }
}
