using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// The terrain of a world change: a mask that slides over the level's end to uncover the next world's ground. The
/// newest one in the scene is the one the theme manager drives.
/// </summary>
public sealed class LevelThemeTransitionTerrain : Behaviour
{
    public SceneObject? NextWorldTerrainMask;
    public Vector2 InitialMaskPosition;
    public Vector2 FinalMaskPostion;

    protected override void Start() => LevelThemeManager.RegisterTransitionTerrain(this);

    protected override void OnDestroy() => LevelThemeManager.UnregisterTransitionTerrain(this);

    public void SetupForTerrainTransition()
    {
        if (NextWorldTerrainMask != null)
        {
            Tweening.Kill(NextWorldTerrainMask);
            NextWorldTerrainMask.Transform.LocalPosition = InitialMaskPosition;
        }
    }

    public void AnimateTerrainTransition()
    {
        if (NextWorldTerrainMask != null)
        {
            Tweening.Kill(NextWorldTerrainMask);
            Tweening.Move(NextWorldTerrainMask.Transform, FinalMaskPostion, LevelThemeManager.TRANSITION_TERRAIN_DURATION).SetTarget(NextWorldTerrainMask);
        }
    }
}
