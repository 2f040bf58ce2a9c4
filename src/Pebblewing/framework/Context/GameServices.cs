using System.Runtime.CompilerServices;

namespace Pebblewing.Framework;

/// <summary>
/// The game's services for one engine host: every service is built once by the composition root with what it is
/// handed (<see cref="Provide{T}"/>, each folder's wiring lowest folder first) and kept here, on the host
/// (<see cref="AttachTo"/>). Static facades forward to them through <see cref="Service{T}"/>, which reaches them
/// through the live host, so nothing outlives its host and a second host in the same process starts clean. A
/// service nobody built, no live host, or a host the game was not put on is an exception naming what is missing:
/// a write would otherwise go to an object nobody keeps.
/// </summary>
public sealed class GameServices
{
    private readonly object _Gate = new();

    // Never changed once published: providing a service publishes a new table, so reads (also from the save's
    // workers, which reach the main-thread dispatcher through its facade) take no lock.
    private Dictionary<Type, object> _Parts = [];

    /// <summary>The live host's services; null when no host is live or the game was not put on it.</summary>
    public static GameServices? Current => EngineHost.Current?.Find<GameServices>();

    /// <summary>Builds the services of <paramref name="host"/> and puts them on it; a host that has them keeps its own.</summary>
    public static GameServices AttachTo(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Find<GameServices>() ?? host.Provide(new GameServices());
    }

    private static InvalidOperationException Missing(Type state)
    {
        // A service nested in the type it serves is named with that type, so the message says whose it is.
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
    /// found with <see cref="Service{T}"/> and <see cref="Require{T}"/> from then on. Providing a type again replaces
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
}
