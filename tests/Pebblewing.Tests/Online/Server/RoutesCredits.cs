namespace Pebblewing.Tests.Online.Server;

/// <summary>The credits call: answers with whatever body the test sets (the same one to every request).</summary>
public sealed class RoutesCredits
{
    public const string Path = "pebblewing/redeem/getClaimableCredits.php";

    private volatile string _Body = "{\"status\":\"ok\",\"result\":[]}";

    private RoutesCredits()
    {
    }

    public string Body
    {
        get => _Body;
        set => _Body = value;
    }

    public static RoutesCredits MapOn(LoopbackGameServer server)
    {
        var routes = new RoutesCredits();
        server.Map(Path, _ => LoopbackReply.Json(routes._Body));
        return routes;
    }

    /// <summary>A reply listing the given credits of the device.</summary>
    public static string Reply(params (string Type, int Amount, string Meta, string Hash)[] credits) =>
        "{\"status\":\"ok\",\"result\":[" + string.Join(",", credits.Select(c =>
            "{\"appName\":\"com.pebblewing.game\",\"uid\":\"dev\",\"type\":\"" + c.Type + "\",\"amount\":" + c.Amount
            + ",\"claimed\":false,\"metaData\":" + System.Text.Json.JsonSerializer.Serialize(c.Meta) + ",\"time\":1700000000,\"verifyRedeemHash\":\"" + c.Hash + "\"}")) + "]}";
}
