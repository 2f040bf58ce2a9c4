using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>Sizes a terrain block's collider to its drawn sprite, a little shorter and a little raised.</summary>
public sealed class LevelPiecev2ColliderConfiner : Behaviour
{
    /// <summary>Taken off the sprite's height.</summary>
    public const float ColliderSizeOffsetY = -0.1f;

    /// <summary>The collider's offset from the object.</summary>
    public static readonly Vector2 ColliderOffset = new(0f, 0.03f);

    /// <summary>The drawn terrain, whose drawn size gives the collider's size.</summary>
    public SpriteRenderer? TerrainSprite;

    /// <summary>The collider sized.</summary>
    public BoxCollider? TerrainCollider;

    /// <summary>Size the collider when the component wakes.</summary>
    public bool SetupOnAwake = true;

    protected override void Awake()
    {
        if (SetupOnAwake)
        {
            SetupColliderSize();
        }
    }

    /// <summary>Sizes the collider to the sprite; nothing unless both are set.</summary>
    public void SetupColliderSize()
    {
        if (TerrainSprite == null || TerrainCollider == null)
        {
            return;
        }
        var size = TerrainSprite.Size ?? TerrainSprite.Sprite?.WorldSize ?? Vector2.Zero;
        TerrainCollider.Size = new Vector2(size.X, MathF.Max(0f, size.Y + ColliderSizeOffsetY));
        TerrainCollider.Offset = ColliderOffset;
    }
}
