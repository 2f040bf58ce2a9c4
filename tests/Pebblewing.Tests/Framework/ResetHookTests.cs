using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

public sealed class ResetHookTests
{
    private sealed class AllHooks : Behaviour,
        IResetManagerResetBeforeSceneReloadComponent, IResetManagerResetAfterSceneReloadComponent, IResetManagerResetAfterReviveCompleted
    {
        public int Before, After, Revive;

        public void ResetBeforeSceneReload() => Before++;

        public void ResetAfterSceneReload() => After++;

        public void ResetAfterReviveCompleted() => Revive++;
    }

    private sealed class ReviveOnly : Behaviour, IResetManagerResetAfterReviveCompleted
    {
        public int Revive;

        public void ResetAfterReviveCompleted() => Revive++;
    }

    private sealed class Plain : Behaviour
    {
    }

    /// <summary>A persistent holder for hooks, so they survive the scene loads of the test.</summary>
    private static SceneObject Persistent(string name)
    {
        var o = new SceneObject(name);
        SceneObject.DontDestroyOnLoad(o);
        return o;
    }

    /// <summary>
    /// Passing false leaves the registry out, so a test can register objects first and call
    /// StartRegistry itself.
    /// </summary>
    private static GameHarness BootWithRegistry(bool startRegistry = true)
    {
        var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Boot", scene => new SceneObject("Empty", scene));
        GameHarness.RegisterScene("GameScene", scene => new SceneObject("Level", scene));
        GameHarness.RegisterScene("MiniGameScene", scene => new SceneObject("Mini", scene));
        GameHarness.RegisterScene("InteriorScene", scene => new SceneObject("Interior", scene));
        harness.Boot("Boot");
        if (startRegistry)
        {
            StartRegistry();
        }

        return harness;
    }

    private static ResetManagerComponent StartRegistry()
    {
        var registry = Persistent("ResetManager").AddComponent<ResetManagerComponent>();
        var routine = registry.InitialiseComponent();
        // Runs the initialisation routine to its end at once, ignoring what it yields, so the
        // registry is ready on return without stepping a frame.
        while (routine.MoveNext())
        {
        }
        return registry;
    }

    [Fact]
    public void Registrations_made_before_the_registry_starts_are_kept()
    {
        using var harness = BootWithRegistry(startRegistry: false);
        var hooks = Persistent("Bird").AddComponent<AllHooks>();

        ResetManager.AddComponentToReset(hooks.SceneObject);
        ResetManager.ResetComponentsAfterRevive(); // nobody to run it yet
        StartRegistry();
        ResetManager.ResetComponentsBeforeSceneReload();
        ResetManager.ResetComponentsAfterRevive();

        Assert.Equal(1, hooks.Before);
        // One and not two: the revive reset requested before the registry started is dropped,
        // while the registration itself is kept.
        Assert.Equal(1, hooks.Revive);
    }

    [Fact]
    public void Reload_hooks_register_once_revive_hooks_every_time_and_a_child_revive_hook_is_found()
    {
        using var harness = BootWithRegistry();
        var bird = Persistent("Bird");
        var hooks = bird.AddComponent<AllHooks>();
        var child = new SceneObject("Child", bird).AddComponent<ReviveOnly>();
        var parentOnly = Persistent("Camera");
        var childHook = new SceneObject("Rig", parentOnly).AddComponent<ReviveOnly>();

        ResetManager.AddComponentToReset(bird);
        ResetManager.AddComponentToReset(bird);
        ResetManager.AddComponentToReset(parentOnly);
        ResetManager.ResetComponentsBeforeSceneReload();
        ResetManager.ResetComponentsAfterRevive();

        // The bird was added twice, yet its reload hook ran once because reload hooks are
        // registered without duplicates.
        Assert.Equal(1, hooks.Before);
        Assert.Equal(2, hooks.Revive); // the bird's own revive hook is found first, twice
        Assert.Equal(0, child.Revive);
        // The camera object has no revive hook of its own, so the search goes down to its child.
        // The bird has one, which is why its child stayed at 0.
        Assert.Equal(1, childHook.Revive);

        ResetManager.RemoveComponentToReset(bird);
        ResetManager.ResetComponentsAfterRevive();
        // Removal takes out one of the bird's two revive entries, so this reset adds a single
        // call: 2 + 1 = 3.
        Assert.Equal(3, hooks.Revive);
    }

    [Theory]
    [InlineData("GameScene", 1)]
    [InlineData("MiniGameScene", 1)]
    [InlineData("InteriorScene", 0)]
    [InlineData("Boot", 0)]
    public void After_reload_hooks_run_only_for_the_game_and_mini_game_scenes(string scene, int expected)
    {
        using var harness = BootWithRegistry();
        var hooks = Persistent("Bird").AddComponent<AllHooks>();
        ResetManager.AddComponentToReset(hooks.SceneObject);

        // The hooks are registered after the harness has booted, so only this load can raise the
        // counter. The step lets the load take place before the count is read.
        Scenes.LoadScene(scene);
        harness.Step();

        Assert.Equal(expected, hooks.After);
    }

    [Fact]
    public void Destroyed_objects_are_dropped_instead_of_called()
    {
        using var harness = BootWithRegistry();
        var gone = Persistent("Egg").AddComponent<AllHooks>();
        var kept = Persistent("Bird").AddComponent<AllHooks>();
        ResetManager.AddComponentToReset(gone.SceneObject);
        ResetManager.AddComponentToReset(kept.SceneObject);

        // The step completes the destruction before the resets run, so a registry that still
        // called the egg would raise its counters.
        SceneObject.Destroy(gone.SceneObject);
        harness.Step();
        ResetManager.ResetComponentsBeforeSceneReload();
        ResetManager.ResetComponentsAfterRevive();

        Assert.Equal(0, gone.Before + gone.Revive);
        Assert.Equal(1, kept.Before);
        // Only the bird's entry is left in each list.
        Assert.Equal(1, ResetManager.Manager!.BeforeSceneReloadCount);
        Assert.Equal(1, ResetManager.Manager.AfterReviveCount);
    }

    [Fact]
    public void A_destroyed_object_leaves_the_counts_at_once()
    {
        using var harness = BootWithRegistry();
        var egg = Persistent("Egg");
        egg.AddComponent<AllHooks>();
        var kept = Persistent("Bird").AddComponent<AllHooks>();
        ResetManager.AddComponentToReset(egg);
        ResetManager.AddComponentToReset(kept.SceneObject);
        var lone = Persistent("Camera");
        lone.AddComponent<ReviveOnly>();
        ResetManager.AddComponentToReset(lone);
        var registry = ResetManager.Manager!;
        // Egg, bird and camera each add one revive entry, while only egg and bird add reload
        // entries.
        Assert.Equal(3, registry.AfterReviveCount);

        // No step follows, so the counts must leave out a destroyed object in the same frame:
        // reload goes from 2 to 1 and revive from 3 to 2.
        SceneObject.Destroy(egg);
        Assert.Equal(1, registry.BeforeSceneReloadCount);
        Assert.Equal(1, registry.AfterSceneReloadCount);
        Assert.Equal(2, registry.AfterReviveCount);

        // Here only the component is destroyed and its object stays, and that alone must drop the
        // entry.
        SceneObject.Destroy(lone.GetComponent<ReviveOnly>()!);
        Assert.Equal(1, registry.AfterReviveCount);
    }

    [Fact]
    public void An_object_without_hooks_is_refused_with_a_clear_error()
    {
        using var harness = BootWithRegistry(startRegistry: false);
        var plain = Persistent("Plain");
        plain.AddComponent<Plain>();

        // The refusal is tested both without a registry and with one, since an object can be added
        // in either state and must fail at the call itself.
        var early = Assert.Throws<InvalidOperationException>(() => ResetManager.AddComponentToReset(plain));
        StartRegistry();
        var late = Assert.Throws<InvalidOperationException>(() => ResetManager.AddComponentToReset(plain));

        Assert.EndsWith(" does not implement any of the IResetManagerResetComponent interface!", early.Message);
        Assert.StartsWith("Object of class ", late.Message);
    }
}
