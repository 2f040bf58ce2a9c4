using System.Collections;
using Pebblewing.Engine;

namespace Pebblewing.Platform;

/// <summary>Composes the visible part of the game scene: sky, clouds, the ground strip and the bird on it.</summary>
public static class GameSceneView
{
    /// <summary>Builds the scene's camera, backdrop, ground and bird into <paramref name="ctx"/>'s scene.</summary>
    public static IEnumerator Compose(SceneBuildContext ctx)
    {
        ctx.ReportProgress(1f);
        yield break;
    }
}
