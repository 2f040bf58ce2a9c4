/*
 * Checks how the global observer bus delivers events: over a snapshot, once per subscription, by
 * exact type, and with disposal of events it creates itself. Subscriptions live on the bus, not in
 * the test object, so each test starts and ends by clearing them around its own host. Sends go
 * through either GlobalObserver or the static methods Happened gets from its base, and both reach
 * the same subscribers.
 */
using Pebblewing.Framework;
using Pebblewing.Tests.Engine;

namespace Pebblewing.Tests.Framework;

public sealed class EventBusTests : IDisposable
{
    private class Happened : BasicObservable<Happened>
    {
        /// <summary>
        /// Lets a test see that the sender disposed the event.
        /// </summary>
        public bool Disposed;

        public override void Dispose()
        {
            Disposed = true;
            base.Dispose();
        }
    }

    private sealed class SpecialHappened : Observable
    {
    }

    // The bus belongs to the running host.
    private readonly EngineTestHost _Host = new();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the bus is cleared.
    /// </summary>
    public EventBusTests() => GlobalObserver.RemoveAllObservers();

    public void Dispose()
    {
        // Must come before the host is disposed, because the bus is reached through the running
        // host.
        GlobalObserver.RemoveAllObservers();
        _Host.Dispose();
    }

    [Fact]
    public void Delivery_runs_over_a_copy_so_subscribers_may_unsubscribe_during_it()
    {
        var calls = new List<string>();
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        Action<Happened>? first = null;
        Action<Happened> second = _ => calls.Add("second");
        Action<Happened> third = _ => calls.Add("third");
        Action<Happened> added = _ => calls.Add("added");
        first = _ =>
        {
            calls.Add("first");
            GlobalObserver.RemoveObserver(first); // itself
            GlobalObserver.RemoveObserver(third); // a later one: still called this time
            GlobalObserver.AddObserver(added); // not called this time
        };
        GlobalObserver.AddObserver(first);
        GlobalObserver.AddObserver(second);
        GlobalObserver.AddObserver(third);

        GlobalObserver.NotifyObservers(new Happened());
        Assert.Equal(new[] { "first", "second", "third" }, calls);

        calls.Clear();
        // The changes made during the first delivery now show: first and third are gone, and added
        // follows second.
        GlobalObserver.NotifyObservers(new Happened());
        Assert.Equal(new[] { "second", "added" }, calls);
    }

    [Fact]
    public void A_twice_subscribed_callback_is_called_twice_and_removing_it_once_leaves_one()
    {
        var count = 0;
        Action<Happened> callback = _ => count++;
        GlobalObserver.AddObserver(callback);
        GlobalObserver.AddObserver(callback);
        // A null callback is ignored, so the count after one send is 2, not 3 or a failure.
        GlobalObserver.AddObserver<Happened>(null);
        Happened.NotifyObservers(new Happened());
        Assert.Equal(2, count);

        Happened.RemoveObserver(callback);
        Happened.NotifyObservers(new Happened());
        Assert.Equal(3, count);
    }

    [Fact]
    public void Delivery_is_per_exact_type_and_an_unsubscribed_type_does_nothing()
    {
        var baseCalls = 0;
        GlobalObserver.AddObserver<Observable>(_ => baseCalls++);
        // The type argument is inferred as SpecialHappened, which has no subscribers, so the
        // Observable callback is not reached. The next line names Observable explicitly and makes
        // the single counted call.
        GlobalObserver.NotifyObservers(new SpecialHappened());
        GlobalObserver.NotifyObservers<Observable>(new SpecialHappened());
        Assert.Equal(1, baseCalls);
    }

    [Fact]
    public void The_no_argument_send_disposes_its_event_even_when_a_subscriber_fails()
    {
        Happened? seen = null;
        Happened.AddObserver(e =>
        {
            // Kept before the throw, so the event the bus created can be inspected afterwards.
            seen = e;
            throw new InvalidOperationException("subscriber failed");
        });

        Assert.Throws<InvalidOperationException>(() => Happened.NotifyObservers());
        Assert.NotNull(seen);
        Assert.True(seen!.Disposed);
    }
}
