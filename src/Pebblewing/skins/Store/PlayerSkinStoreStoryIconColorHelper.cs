using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>The story icon's colour for how far a skin's story is told: grey not started, yellow under way, green told.</summary>
public static class PlayerSkinStoreStoryIconColorHelper
{
    public static readonly Color32 NotStarted = Of(0.73f, 0.73f, 0.73f);
    public static readonly Color32 InProgress = Of(0.98f, 0.97f, 0.42f);
    public static readonly Color32 Completed = Of(0.42f, 0.98f, 0.42f);

    private static Color32 Of(float r, float g, float b) => new((byte)MathF.Round(r * 255f), (byte)MathF.Round(g * 255f), (byte)MathF.Round(b * 255f));

    public static Color32 StoryIconColorForState(PassiveNarrativeProgressState state) => state switch
    {
        PassiveNarrativeProgressState.NotStarted => NotStarted,
        PassiveNarrativeProgressState.InProgress => InProgress,
        _ => Completed,
    };
}
