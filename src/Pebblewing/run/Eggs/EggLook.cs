namespace Pebblewing.Run;

/// <summary>How an egg looks: a sprite of the game's atlas and a tint.</summary>
public sealed class EggLook
{
    public EggLook(string spriteName, Color32 tint)
    {
        SpriteName = spriteName;
        Tint = tint;
    }

    /// <summary>The plain white egg of the atlas.</summary>
    public static EggLook Default { get; } = new("egg", Color32.White);

    public string SpriteName { get; }

    public Color32 Tint { get; }
}
