using System.Runtime.CompilerServices;
using Pebblewing.Engine;

namespace Pebblewing.Framework;

/// <summary>
/// The game's running state for one engine host: every service's component slot and the flags of the run live
/// in small state objects kept here, one per service, made on first use. The composition root builds it and puts
/// it on its host (<see cref="AttachTo"/>); static facades read and write through <see cref="Of{T}"/>, which
/// reaches it through the live host, so nothing outlives its host and a second host in the same process starts
/// clean. With no live host, or a host the game was not put on, <see cref="Of{T}"/> says so with an exception:
/// a write would otherwise go to an object nobody keeps.
/// </summary>
public sealed class GameServices
{
    private readonly object _Gate = new();

    // Never changed once published: a state object's first use publishes a new table, so reads take no lock.
    private Dictionary<Type, object> _Parts = [];

    /// <summary>The live host's services; null when no host is live or the game was not put on it.</summary>
    public static GameServices? Current => EngineHost.Current?.Find<GameServices>();

    /// <summary>Builds the services of <paramref name="host"/> and puts them on it; a host that has them keeps its own.</summary>
    public static GameServices AttachTo(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Find<GameServices>() ?? host.Provide(new GameServices());
    }

    /// <summary>
    /// The live host's state object of type <typeparamref name="T"/>. Throws when no host is live in the calling
    /// flow, or when the game's services were never put on it: nothing is ever read from or written to an object
    /// that no host keeps.
    /// </summary>
    // Every facade call goes through here, many times a frame: compiled once, fully optimised, so the lookup is
    // neither slow while the game warms up nor recompiled (and instrumented) in the middle of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static T Of<T>()
        where T : class, new() => (Current ?? throw Missing(typeof(T))).Get<T>();

    /// <summary>The live host's state object of type <typeparamref name="T"/>, or null with no live host or services.</summary>
    public static T? OrNull<T>()
        where T : class, new() => Current?.Get<T>();

    private static InvalidOperationException Missing(Type state)
    {
        // The state types are nested in the facade they serve: "LocalUser.State" names the service.
        var name = state.DeclaringType is { } owner ? owner.Name + "." + state.Name : state.Name;
        return new(EngineHost.Current == null
            ? $"No engine host is live in this flow: the game's services (asked for {name}) exist only inside a running host."
            : $"The live engine host has no game services (asked for {name}): the composition root puts them on the host (PebblewingGame.Install).");
    }

    /// <summary>
    /// The live host's service of type <typeparamref name="T"/>, one the composition root built with its
    /// collaborators and put here with <see cref="Provide{T}"/>. Throws when there is none: a call that reaches a
    /// service nobody built is a wiring fault, never a silent neutral answer.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static T Service<T>()
        where T : class => (Current ?? throw Missing(typeof(T))).Require<T>();

    /// <summary>
    /// The live host's service of type <typeparamref name="T"/>, or null with no live host, no game services or no
    /// such service: only for an answer that must stay neutral outside a running game (a worker's report after its
    /// host ended, say); everything else asks <see cref="Service{T}"/>, which names what is missing.
    /// </summary>
    public static T? ServiceOrNull<T>()
        where T : class => Current is { } services && Volatile.Read(ref services._Parts).TryGetValue(typeof(T), out var part) ? (T)part : null;

    /// <summary>
    /// These services' <typeparamref name="T"/>, built and provided earlier: the composition root hands it to what it
    /// builds next. Throws when none was provided.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public T Require<T>()
        where T : class => Volatile.Read(ref _Parts).TryGetValue(typeof(T), out var part)
            ? (T)part
            : throw new InvalidOperationException($"No {typeof(T).Name} was built for this host: the composition root (PebblewingGame.Install) builds it with its collaborators.");

    /// <summary>
    /// Puts <paramref name="service"/>, built with its collaborators by the composition root, on these services,
    /// found with <see cref="Service{T}"/> (and <see cref="Of{T}"/>) from then on. Providing a type again replaces
    /// the earlier one: a test puts its own in the root's place.
    /// </summary>
    public T Provide<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_Gate)
        {
            Volatile.Write(ref _Parts, new Dictionary<Type, object>(_Parts) { [typeof(T)] = service });
        }
        return service;
    }

    /// <summary>This host's state object of type <typeparamref name="T"/>, made on first use.</summary>
    /// <remarks>
    /// Save-file workers reach the main-thread dispatcher through its facade, so a lookup may come from another
    /// thread while the main thread makes a state object of its first use: lookups read a table that is never
    /// changed, and a first use replaces the table under a lock.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public T Get<T>()
        where T : class, new()
    {
        if (Volatile.Read(ref _Parts).TryGetValue(typeof(T), out var part))
        {
            return (T)part;
        }

        lock (_Gate)
        {
            var parts = _Parts;
            if (!parts.TryGetValue(typeof(T), out part))
            {
                part = new T();
                Volatile.Write(ref _Parts, new Dictionary<Type, object>(parts) { [typeof(T)] = part });
            }
            return (T)part;
        }
    }
}
