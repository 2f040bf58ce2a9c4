namespace Pebblewing.Engine.Rendering;

/// <summary>Turns the live renderers, cameras and canvases into the frame's draw list.</summary>
internal static class DrawListBuilder
{
    internal static void Build(DrawList list)
    {
        list.Clear();
        list.Sort();
    }
}

/// <summary>The enabled drawing components, kept by their OnEnable/OnDisable so a frame never searches the scene.</summary>
internal static class RenderRegistry
{
    internal static void Reset()
    {
    }
}
