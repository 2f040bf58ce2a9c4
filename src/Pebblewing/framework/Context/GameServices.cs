using System.Runtime.CompilerServices;
using Pebblewing.Engine;

namespace Pebblewing.Framework;

/// <summary>
/// The game's running state for one engine host: every service's component slot and the flags of the run live
/// in small state objects kept here, one per service, made on first use. Static facades read and write through
/// <see cref="Of{T}"/>, so nothing outlives its host and a second host in the same process starts clean.
/// </summary>
public sealed class GameServices
{
    private readonly object _Gate = new();

    // Never changed once published: a state object's first use publishes a new table, so reads take no lock.
    private Dictionary<Type, object> _Parts = [];

    /// <summary>The live host's services; null when no host is live (facades then answer neutrally).</summary>
    public static GameServices? Current => EngineHost.CurrentService<GameServices>();

    /// <summary>
    /// The live host's state object of type <typeparamref name="T"/>. With no live host a fresh, unattached object
    /// is handed out, so a facade called outside a run reads neutral values and its writes go nowhere.
    /// </summary>
    // Every facade call goes through here, many times a frame: compiled once, fully optimised, so the lookup is
    // neither slow while the game warms up nor recompiled (and instrumented) in the middle of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static T Of<T>()
        where T : class, new() => Current?.Get<T>() ?? new T();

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
