namespace Pebblewing.Skins;

/// <summary>One catalogue entry: the key, the skin, and a description for logs (the key when none is given).</summary>
public sealed class SkinnableObjectInfo
{
    public SkinnableObjectInfo(string skinKey, SkinnableObject skin, string? debugDescription = null)
    {
        ArgumentNullException.ThrowIfNull(skin);
        SkinKey = skinKey ?? string.Empty;
        Skin = skin;
        DebugDescription = string.IsNullOrEmpty(debugDescription) ? SkinKey : debugDescription;
    }

    public string SkinKey { get; }

    public SkinnableObject Skin { get; }

    public string DebugDescription { get; }
}
