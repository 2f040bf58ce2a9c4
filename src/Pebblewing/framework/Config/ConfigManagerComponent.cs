namespace Pebblewing.Framework;

/// <summary>
/// Answers the remote-configuration events: a reply map is turned into JSON on a pool worker, then read
/// over the installed configuration on the main thread, checked, and announced with
/// <see cref="ConfigUpdatedEvent"/>.
/// </summary>
public sealed class ConfigManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public IEnumerator InitialiseComponent()
    {
        yield break;
    }

    /// <summary>The remote-configuration success event; <paramref name="asset"/> carries the reply map.</summary>
    public void OnFlightsSuccess(object? asset)
    {
        if (asset is not ObjectVariable { Value: IDictionary<string, object?> reply })
        {
            return;
        }

        // Everything but the overwrite runs on a worker: turning the map into JSON, checking it and reading it into
        // values. The worker reads only the map and the configuration's type, never the installed object.
        var reader = GameServices.Service<ConfigLinks>().ReplyReader;
        new Future<ConfigJson.PreparedChanges?>()
            .Process(() =>
            {
                var refused = new List<string>();
                var json = reader(reply, refused);
                var prepared = ConfigJson.Prepare(typeof(SharedAppConfig), json, out var problems);
                prepared?.Problems.InsertRange(0, refused);
                return prepared ?? throw new FormatException(string.Join("; ", problems));
            })
            .OnSuccess(future => ApplyPrepared(future.Value))
            .OnError(future => Log.Warning(nameof(ConfigManagerComponent), "Flights error: " + future.Error?.Message));
    }

    public void OnFlightsFail(object? asset) =>
        Log.Warning(nameof(ConfigManagerComponent), "Flights failed: " + asset);

    /// <summary>Reads a reply's JSON over the installed configuration and announces the update.</summary>
    public static bool ApplyReply(string? json)
    {
        var prepared = ConfigJson.Prepare(typeof(SharedAppConfig), json, out var problems);
        if (prepared == null)
        {
            Log.Warning(nameof(ConfigManagerComponent), "Flights error: " + string.Join("; ", problems));
            return false;
        }
        return ApplyPrepared(prepared);
    }

    /// <summary>Writes a reply read on a worker over the installed configuration, checks it and announces the update.</summary>
    public static bool ApplyPrepared(ConfigJson.PreparedChanges? prepared)
    {
        var config = SharedAppConfig.LocalConfig;
        if (config == null || prepared == null)
        {
            return false;
        }

        ConfigJson.Apply(config, prepared);
        if (prepared.Problems.Count > 0)
        {
            ErrorReport.Send("Configuration: the reply has values that do not fit: " + string.Join("; ", prepared.Problems));
        }

        ConfigValidation.EnsurePlayable(config, LocalConfigFeature.DefaultFallback);
        ConfigValidation.CheckResourceNames(config);
        Log.Verbose(nameof(ConfigManagerComponent), "Flights complete: " + config);
        config.NotifyObservers();
        return true;
    }
}
