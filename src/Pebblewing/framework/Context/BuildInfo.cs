namespace Pebblewing.Framework;

/// <summary>Facts about the running build.</summary>
public static class BuildInfo
{
    /// <summary>True in a debug build (the engine's flag).</summary>
    public static bool IsDebugBuild => Application.IsDebugBuild;
}
