using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// On the level layout's object: where the bird starts and where the bird house stands, read by the game hub when
/// the level has loaded. Its authoring markers are hidden in play.
/// </summary>
public sealed class LevelBaseScript : Behaviour
{
    /// <summary>Where the bird house stands.</summary>
    public Vector2 BirdhouseBasePosition;

    /// <summary>Where the bird starts.</summary>
    public Vector2 StartPosition;

    /// <summary>Authoring marker of the house position.</summary>
    public SpriteRenderer? BirdhouseBaseIndicator;

    /// <summary>Authoring marker of the start position.</summary>
    public SpriteRenderer? StartPositionIndicator;

    /// <summary>Authoring marker of the origin.</summary>
    public SpriteRenderer? ZeroZeroCompass;

    /// <summary>Authoring drawing of the level's tiles.</summary>
    public SpriteRenderer? LevelTileLayer;

    public void SetStartPosition(Vector2 pos) => StartPosition = pos;

    public void SetBirdhouseBasePosition(Vector2 pos) => BirdhouseBasePosition = pos;

    protected override void Start()
    {
        Hide(BirdhouseBaseIndicator);
        Hide(StartPositionIndicator);
        Hide(ZeroZeroCompass);
        Hide(LevelTileLayer);
    }

    private static void Hide(SpriteRenderer? marker)
    {
        if (marker != null && !marker.IsDestroyed)
        {
            marker.Enabled = false;
        }
    }
}
