using System.Numerics;
using Pebblewing.Engine;

namespace Pebblewing.Tests.Engine;

public sealed class TransformTests : IDisposable
{
    private readonly EngineTestHost _Test = new();

    public void Dispose() => _Test.Dispose();

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    [Fact]
    public void World_position_follows_the_parent_chain_with_scale_and_rotation()
    {
        var root = new SceneObject("Root");
        root.Transform.LocalPosition = new Vector2(10, 0);
        root.Transform.LocalRotation = 90; // counter-clockwise
        root.Transform.LocalScale = new Vector2(2, 2);
        var child = new SceneObject("Child", root);
        child.Transform.LocalPosition = new Vector2(1, 0);
        var grandchild = new SceneObject("Grandchild", child);
        grandchild.Transform.LocalPosition = new Vector2(0, 1);

        Near(new Vector2(10, 2), child.Transform.Position);
        Near(new Vector2(8, 2), grandchild.Transform.Position);
        Assert.Equal(90f, grandchild.Transform.Rotation);
        Near(new Vector2(2, 2), grandchild.Transform.LossyScale);

        grandchild.Transform.Position = new Vector2(10, 0);
        Near(new Vector2(-1, 0), grandchild.Transform.LocalPosition);
        Near(new Vector2(10, 0), grandchild.Transform.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        var a = new SceneObject("A");
        a.Transform.LocalPosition = new Vector2(5, 5);
        a.Transform.LocalScale = new Vector2(2, 2);
        var b = new SceneObject("B");
        b.Transform.LocalPosition = new Vector2(7, 9);
        b.Transform.LocalRotation = 30;

        b.SetParent(a);
        Near(new Vector2(7, 9), b.Transform.Position);
        Assert.Equal(30f, b.Transform.Rotation, 4);
        Near(new Vector2(1, 1), b.Transform.LossyScale);
        Assert.Same(a, b.Parent);
        Assert.DoesNotContain(b, Scenes.ActiveScene!.RootObjects);

        b.SetParent(null, keepWorldPosition: false);
        Near(new Vector2(1, 2), b.Transform.Position);
        Assert.Contains(b, Scenes.ActiveScene.RootObjects);
        Assert.Empty(a.Children);
    }

    [Fact]
    public void Layers_outside_0_to_31_are_refused()
    {
        var o = new SceneObject("O") { Layer = 31 };
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
        Assert.Equal(31, o.Layer);
        Assert.NotEqual(o.InstanceId, new SceneObject("P").InstanceId);
    }
}
