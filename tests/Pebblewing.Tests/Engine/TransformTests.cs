/*
 * Checks how a transform's world pose is worked out from its chain of parents, and what
 * reparenting, late changes and bad layer values do to scene objects. The hand-computed tests
 * compare through Near, to four decimals. The caching test instead builds two equal chains with
 * Chain, makes the same change to both with Apply, and requires exactly equal results whether or
 * not the pose was read beforehand.
 */
using System.Numerics;
using Pebblewing.Engine;

namespace Pebblewing.Tests.Engine;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own host,
    /// disposed when it ends.
    /// </summary>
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

        // Scale applies first, then rotation, then translation. The child's (1, 0) doubles to (2,
        // 0), turns to (0, 2) and lands at (10, 2). The grandchild is at (1, 1) in root space,
        // which becomes (2, 2), then (-2, 2), then (8, 2).
        Near(new Vector2(10, 2), child.Transform.Position);
        Near(new Vector2(8, 2), grandchild.Transform.Position);
        Assert.Equal(90f, grandchild.Transform.Rotation);
        Near(new Vector2(2, 2), grandchild.Transform.LossyScale);

        // Writing the world position runs the chain backwards: (10, 0) is the root's own origin,
        // which lies at (-1, 0) as seen from the child.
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

        // By default the local values are recomputed to hold the world pose: (7 - 5, 9 - 5) / 2
        // gives a local position of (1, 2), and the local scale halves to cancel the parent's 2.
        b.SetParent(a);
        Near(new Vector2(7, 9), b.Transform.Position);
        Assert.Equal(30f, b.Transform.Rotation, 4);
        Near(new Vector2(1, 1), b.Transform.LossyScale);
        Assert.Same(a, b.Parent);
        Assert.DoesNotContain(b, Scenes.ActiveScene!.RootObjects);

        // Here the local values stay as they are, so the local (1, 2) left by the first
        // reparenting becomes the world position.
        b.SetParent(null, keepWorldPosition: false);
        Near(new Vector2(1, 2), b.Transform.Position);
        Assert.Contains(b, Scenes.ActiveScene.RootObjects);
        Assert.Empty(a.Children);
    }

    /// <summary>A change anywhere in the chain after the world pose was read, by its name.</summary>
    public static TheoryData<string> ChangesAfterARead() =>
        ["root moves", "root turns", "root scales", "middle moves", "middle turns", "leaf moves", "leaf scales",
            "middle changes parent", "middle leaves its parent", "a new root moved under the middle's old parent"];

    /// <summary>
    /// World matrices are kept between reads while nothing changes, and each read after a change anywhere in the
    /// chain sees it: the leaf's world pose, read once before and once after the change, equals that of the same
    /// chain built afresh with the change already made.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesAfterARead))]
    public void A_change_anywhere_in_the_chain_after_a_read_is_seen_at_the_next_read(string change)
    {
        // The fresh chain first: building it changes transforms too, which would hide a change left unseen.
        var (freshRoot, freshMiddle, freshLeaf, freshOther) = Chain("fresh");
        // The fresh chain is changed before its world pose is read by the test, so its later
        // results hold the change from the start.
        Apply(change, freshRoot, freshMiddle, freshLeaf, freshOther);
        var (root, middle, leaf, other) = Chain("kept");
        // These reads make both the leaf's chain and the separate root work out their world
        // matrices before the change. Without them there would be no kept matrix that could go
        // stale.
        _ = leaf.Transform.Position;
        _ = other.Transform.LocalToWorldMatrix;
        Apply(change, root, middle, leaf, other);

        // Exact equality is fair here, because both chains go through the same float operations on
        // the same numbers.
        Assert.Equal(freshLeaf.Transform.LocalToWorldMatrix, leaf.Transform.LocalToWorldMatrix);
        Assert.Equal(freshLeaf.Transform.Position, leaf.Transform.Position);
        Assert.Equal(freshMiddle.Transform.Position, middle.Transform.Position);
        Assert.Equal(freshOther.Transform.Position, other.Transform.Position);
        // Read twice with nothing changed between: the kept matrix is the one worked out.
        Assert.Equal(leaf.Transform.LocalToWorldMatrix, leaf.Transform.LocalToWorldMatrix);
    }

    /// <summary>
    /// Builds root &gt; middle &gt; leaf plus a separate root, other. The turned root, the unevenly
    /// scaled middle and the differently turned other make a missed update at any level show up as
    /// a different pose.
    /// </summary>
    private static (SceneObject Root, SceneObject Middle, SceneObject Leaf, SceneObject Other) Chain(string name)
    {
        var root = new SceneObject(name + " root");
        root.Transform.LocalPosition = new Vector2(3, -2);
        root.Transform.LocalRotation = 20;
        var middle = new SceneObject(name + " middle", root);
        middle.Transform.LocalPosition = new Vector2(1, 4);
        middle.Transform.LocalScale = new Vector2(1.5f, 0.5f);
        var leaf = new SceneObject(name + " leaf", middle);
        leaf.Transform.LocalPosition = new Vector2(-2, 1);
        var other = new SceneObject(name + " other");
        other.Transform.LocalPosition = new Vector2(-7, 5);
        other.Transform.LocalRotation = -45;
        return (root, middle, leaf, other);
    }

    private static void Apply(string change, SceneObject root, SceneObject middle, SceneObject leaf, SceneObject other)
    {
        switch (change)
        {
            case "root moves": root.Transform.Translate(new Vector2(0.25f, 9)); break;
            case "root turns": root.Transform.LocalRotation = 75; break;
            case "root scales": root.Transform.LocalScale = new Vector2(2, 3); break;
            case "middle moves": middle.Transform.LocalPosition = new Vector2(-1, -1); break;
            case "middle turns": middle.Transform.LocalRotation = 110; break;
            // This one writes a world position, so the local value has to be derived from the
            // parents' current matrices.
            case "leaf moves": leaf.Transform.Position = new Vector2(8, 8); break;
            case "leaf scales": leaf.Transform.LocalScale = new Vector2(-1, 1); break;
            // Keeping the local values makes the world pose jump with the new parent. If the world
            // pose were kept instead, a stale matrix would give the same answer and go unnoticed.
            case "middle changes parent": middle.SetParent(other, keepWorldPosition: false); break;
            case "middle leaves its parent": middle.SetParent(null, keepWorldPosition: false); break;
            // The middle stays under root here, so the leaf's pose is unchanged and the comparison
            // of other's position is the one that matters.
            case "a new root moved under the middle's old parent": other.SetParent(root, keepWorldPosition: false); break;
            // A change name without a case fails loudly; otherwise two unchanged chains would
            // compare equal and the test would pass for nothing.
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    [Fact]
    public void Layers_outside_0_to_31_are_refused()
    {
        // 31 is the highest layer accepted. The refused writes must also leave it in place, which
        // the last read of Layer confirms.
        var o = new SceneObject("O") { Layer = 31 };
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
        Assert.Equal(31, o.Layer);
        Assert.NotEqual(o.InstanceId, new SceneObject("P").InstanceId);
    }
}
