using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>A plain collidable object with a sprite; it reacts to nothing itself.</summary>
public sealed class CollisionObjectController : Behaviour
{
    public SpriteRenderer? SpriteRenderer;

    public Collider? Collider;

    private Sprite? _ObjectSprite;

    /// <summary>The sprite shown; setting it shows it in the sprite renderer.</summary>
    public Sprite? ObjectSprite
    {
        get => _ObjectSprite;
        set
        {
            _ObjectSprite = value;
            if (SpriteRenderer != null)
            {
                SpriteRenderer.Sprite = value;
            }
        }
    }

    public void RemoveObject()
    {
    }
}
