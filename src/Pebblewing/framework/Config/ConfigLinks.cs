namespace Pebblewing.Framework;

/// <summary>
/// What the configuration is handed by the game: how a remote reply map becomes configuration JSON, and the
/// embedded default read ahead on a worker before the host existed (none: it is read when first needed).
/// </summary>
public sealed class ConfigLinks
{
    /// <param name="replyReader">Types and checks each value of a reply map and adds what it refused to the list. It
    /// runs on a worker, so it must read only the map.</param>
    /// <param name="preparedDefault">The default read ahead (<see cref="LocalConfigFeature.PrepareDefault"/>): the
    /// first configuration the host installs is laid over with its values instead of reading the default again.</param>
    public ConfigLinks(Func<IDictionary<string, object?>, List<string>, string> replyReader, Task<ConfigJson.PreparedChanges?>? preparedDefault = null)
    {
        ReplyReader = replyReader ?? throw new ArgumentNullException(nameof(replyReader));
        PreparedDefault = preparedDefault;
    }

    public Func<IDictionary<string, object?>, List<string>, string> ReplyReader { get; }

    public Task<ConfigJson.PreparedChanges?>? PreparedDefault { get; }
}
