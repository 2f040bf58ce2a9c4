namespace Pebblewing.Tests.Online.Server;

/// <summary>The remote-configuration call: answers every request with the line text the test sets.</summary>
public sealed class RoutesConfig
{
    public const string Path = "tamarackFlights/getData.php";

    private volatile string _Body = string.Empty;

    private RoutesConfig()
    {
    }

    public string Body
    {
        get => _Body;
        set => _Body = value;
    }

    public static RoutesConfig MapOn(LoopbackGameServer server)
    {
        var routes = new RoutesConfig();
        server.Map(Path, _ => LoopbackReply.Text(routes._Body));
        return routes;
    }

    /// <summary>A reply of one flight and hash with keyed rows of one data type.</summary>
    public static string Reply(int flight, string hash, string dataType, params (string Key, string Value)[] values) =>
        "flight=" + flight + ";;;x\nlastUpdateHash=" + hash + "\n"
        + string.Concat(values.Select(v => "dataType=" + dataType + ";;;dataValue=ConfigKey=" + v.Key + ";ConfigValue=" + v.Value + ";;;m\n"));
}

/// <summary>The app-update settings call, on its own path.</summary>
public static class RoutesAppUpdate
{
    public const string Path = "tamarackFlights/getAppUpdateData.php";

    public static LoopbackGameServer MapAppUpdate(this LoopbackGameServer server, string body) =>
        server.Map(Path, _ => LoopbackReply.Text(body));
}
