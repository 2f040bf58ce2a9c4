/*
 * Tests `ComponentSlot` directly and then through `NotificationManager`, a static facade that
 * forwards to whichever component was registered last. The risk covered is order: a new component
 * may register before the old one's destruction is delivered, and the old one must then not clear
 * the new one's place. Objects are destroyed with `SceneObject.Destroy`, and a harness step lets
 * that take effect.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

/// <summary>The component a facade forwards to: forgotten once destroyed, released only by itself.</summary>
public sealed class ComponentSlotTests
{
    private sealed class Part : Behaviour
    {
    }

    /// <summary>
    /// Boots a scene with one empty object, so that the tests can add objects of their own; the
    /// caller disposes the harness.
    /// </summary>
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
        // Nobody cleared the slot: it drops the component by itself because its object was
        // destroyed.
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

        // `old` is not the one held, so the call changes nothing. Releasing `current` below does
        // match and empties the slot.
        slot.Release(old);
        Assert.Same(current, slot.Get());

        slot.Release(current);
        Assert.Null(slot.Get());
    }

    /// <summary>
    /// A fixed answer shows which component replied: in the replacement test the old one says false
    /// and the new one true.
    /// </summary>
    private sealed class FixedHelper(bool enabled) : INotificationHelper
    {
        public bool AreNotificationsEnabled() => enabled;

        public void OpenAppNotificationSettings()
        {
        }
    }

    private static NotificationManagerComponent Permission(string name, bool enabled)
    {
        var component = new SceneObject(name).AddComponent<NotificationManagerComponent>();
        // Set before the component is registered, so the facade does not reach it without its
        // helper.
        component.NotificationHelper = new FixedHelper(enabled);
        NotificationManager.SetManager(component);
        return component;
    }

    [Fact]
    public void A_facade_stays_on_the_component_that_took_the_place_of_a_destroyed_one()
    {
        // A reloaded scene's component registers before the old one's end is delivered: the old one going away
        // must not take the new one with it.
        using var harness = Booted();
        var old = Permission("Old", enabled: false);
        harness.Step();
        // Registered while the old component still exists, which gives the order in which a late
        // clean-up could remove the wrong one.
        Permission("New", enabled: true);
        SceneObject.Destroy(old.SceneObject);
        harness.Step();
        // True can come only from the new component; a facade left empty would answer false.
        Assert.True(NotificationManager.AreNotificationsEnabled());
    }

    [Fact]
    public void A_facade_answers_neutrally_once_its_only_component_is_destroyed()
    {
        using var harness = Booted();
        var only = Permission("Only", enabled: true);
        harness.Step();
        Assert.True(NotificationManager.AreNotificationsEnabled());

        SceneObject.Destroy(only.SceneObject);
        // Asked before the step as well as after it, so the facade must answer false from the
        // moment of the destroy call.
        Assert.False(NotificationManager.AreNotificationsEnabled());
        harness.Step();
        Assert.False(NotificationManager.AreNotificationsEnabled());
    }
}
