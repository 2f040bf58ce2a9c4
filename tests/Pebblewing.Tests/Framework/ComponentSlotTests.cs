using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

/// <summary>The component a facade forwards to: forgotten once destroyed, released only by itself.</summary>
public sealed class ComponentSlotTests
{
    private sealed class Part : Behaviour
    {
    }

    private static GameHarness Booted()
    {
        var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Boot", scene => new SceneObject("Empty", scene));
        harness.Boot("Boot");
        return harness;
    }

    [Fact]
    public void A_destroyed_component_is_forgotten_and_a_set_one_is_kept()
    {
        using var harness = Booted();
        var slot = new ComponentSlot<Part>();
        Assert.Null(slot.Get());

        var first = new SceneObject("First").AddComponent<Part>();
        slot.Set(first);
        Assert.Same(first, slot.Get());

        SceneObject.Destroy(first.SceneObject);
        harness.Step();
        Assert.Null(slot.Get());

        // A component that starts after the first was destroyed takes the slot again.
        var second = new SceneObject("Second").AddComponent<Part>();
        slot.Set(second);
        Assert.Same(second, slot.Get());
        slot.Set(null);
        Assert.Null(slot.Get());
    }

    [Fact]
    public void A_stale_component_releasing_leaves_the_one_that_took_its_place()
    {
        using var harness = Booted();
        var slot = new ComponentSlot<Part>();
        var old = new SceneObject("Old").AddComponent<Part>();
        var current = new SceneObject("Current").AddComponent<Part>();
        slot.Set(current);

        slot.Release(old);
        Assert.Same(current, slot.Get());

        slot.Release(current);
        Assert.Null(slot.Get());
    }
}
