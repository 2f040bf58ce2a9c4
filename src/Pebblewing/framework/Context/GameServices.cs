using Pebblewing.Engine;

namespace Pebblewing.Framework;

/// <summary>
/// The game's running state for one engine host: every service's component slot and the flags of the run live
/// in small state objects kept here, one per service, made on first use. Static facades read and write through
/// <see cref="Of{T}"/>, so nothing outlives its host and a second host in the same process starts clean.
/// </summary>
public sealed class GameServices
{
    // Facades are called from worker threads too (logging, error reports), so the parts are made race-free.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> _Parts = new();

    /// <summary>The live host's services; null when no host is live (facades then answer neutrally).</summary>
    public static GameServices? Current => EngineHost.CurrentService<GameServices>();

    /// <summary>
    /// The live host's state object of type <typeparamref name="T"/>. With no live host a fresh, unattached object
    /// is handed out, so a facade called outside a run reads neutral values and its writes go nowhere.
    /// </summary>
    public static T Of<T>()
        where T : class, new() => Current?.Get<T>() ?? new T();

    /// <summary>This host's state object of type <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>()
        where T : class, new() => (T)_Parts.GetOrAdd(typeof(T), static _ => new T());
}
