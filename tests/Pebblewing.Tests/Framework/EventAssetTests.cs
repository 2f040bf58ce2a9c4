/*
 * Pins the behaviour of events, event entries and variable references by driving them directly,
 * with no host. A journal shared by several listeners records who was called and with what, so one
 * list comparison checks order, payload and removal together. The other tests check an entry that
 * has no event, and how a reference and its variable stay in step.
 */
using Pebblewing.Framework;

namespace Pebblewing.Tests.Framework;

public sealed class EventAssetTests
{
    private sealed class Listener : IGameEventListener
    {
        private readonly List<string> _Journal;
        private readonly string _Name;
        /// <summary>
        /// When set, the listener removes itself from this event during its first call; left null,
        /// it stays registered.
        /// </summary>
        public GameEvent? UnregisterFrom;

        public Listener(List<string> journal, string name)
        {
            _Journal = journal;
            _Name = name;
        }

        public void OnEventRaised(object? data)
        {
            _Journal.Add(_Name + ":" + data);
            UnregisterFrom?.Unregister(this);
        }
    }

    [Fact]
    public void Listeners_are_called_last_registered_first_and_may_unregister_themselves()
    {
        var journal = new List<string>();
        var gameEvent = new GameEvent();
        var a = new Listener(journal, "a");
        var b = new Listener(journal, "b") { UnregisterFrom = gameEvent };
        var c = new Listener(journal, "c") { UnregisterFrom = gameEvent };
        gameEvent.Register(a);
        gameEvent.Register(b);
        gameEvent.Register(c);
        // Registering null must add nothing: the journal below has no entry for it and neither
        // raise throws.
        gameEvent.Register(null);

        gameEvent.Raise(new StringVariable { Value = "x" });
        // Only a is left, since b and c removed themselves during the first raise. The missing
        // payload is null, which concatenates as nothing, giving "a:".
        gameEvent.Raise();

        Assert.Equal(new[] { "c:x", "b:x", "a:x", "a:" }, journal);
    }

    [Fact]
    public void An_entry_without_an_event_neither_registers_nor_fails()
    {
        var entry = new GameEventInfo();
        entry.Register();
        entry.Unregister();
        object? received = null;
        entry.Response.Add(d => received = d);
        entry.OnEventRaised(42);
        Assert.Equal(42, received);
    }

    [Fact]
    public void References_read_the_constant_or_the_variable_and_writes_reach_both()
    {
        var variable = new FloatVariable { Value = 2f };
        var reference = new FloatReference { UseConstant = false, Variable = variable, ConstantValue = 1f };
        Assert.Equal(2f, (float)reference);

        // One write must replace both the variable's 2 and the constant's 1, even though
        // UseConstant is false.
        reference.Value = 5f;
        Assert.Equal(5f, variable.Value);
        Assert.Equal(5f, reference.ConstantValue);

        Assert.Equal("{}", new ObjectVariable().ToString());
        Assert.Equal("{\"k\":1}", new ObjectVariable { Value = new Dictionary<string, object> { ["k"] = 1 } }.ToString());
    }
}
