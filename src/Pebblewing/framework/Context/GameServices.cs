using Pebblewing.Engine;

namespace Pebblewing.Framework;

/// <summary>
/// The game's running state for one engine host: every service's component slot and the flags of the run live
/// in small state objects kept here, one per service, made on first use. Static facades read and write through
/// <see cref="Of{T}"/>, so nothing outlives its host and a second host in the same process starts clean.
/// </summary>
public sealed class GameServices
{
    private readonly Dictionary<Type, object> _Parts = [];

    /// <summary>The live host's services; null when no host is live (facades then answer neutrally).</summary>
    public static GameServices? Current => EngineHost.CurrentService<GameServices>();

    /// <summary>
    /// The live host's state object of type <typeparamref name="T"/>. With no live host a fresh, unattached object
    /// is handed out, so a facade called outside a run reads neutral values and its writes go nowhere.
    /// </summary>
    public static T Of<T>()
        where T : class, new() => Current?.Get<T>() ?? new T();

    /// <summary>This host's state object of type <typeparamref name="T"/>, made on first use.</summary>
    /// <remarks>
    /// Save-file workers reach the main-thread dispatcher through its facade, so a lookup may come from another
    /// thread while the main thread makes a state object of its first use; the table is therefore read under a lock.
    /// </remarks>
    public T Get<T>()
        where T : class, new()
    {
        lock (_Parts)
        {
            if (!_Parts.TryGetValue(typeof(T), out var part))
            {
                part = new T();
                _Parts.Add(typeof(T), part);
            }
            return (T)part;
        }
    }
}
