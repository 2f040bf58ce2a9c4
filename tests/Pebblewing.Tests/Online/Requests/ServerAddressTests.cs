using Pebblewing.Online;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.Requests;

/// <summary>The game and push servers are used only over https, or over plain http to a loopback address.</summary>
public sealed class ServerAddressTests : IDisposable
{
    private readonly string _Data = Path.Combine(Path.GetTempPath(), "pebblewing-server-address-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_Data))
        {
            Directory.Delete(_Data, recursive: true);
        }
    }

    [Theory]
    [InlineData("https", "games.example.com", true)]
    [InlineData("https", "games.example.com:8443", true)]
    [InlineData("https", "10.1.2.3", true)]
    [InlineData("http", "127.0.0.1:5000", true)]
    [InlineData("http", "127.8.9.10", true)]
    [InlineData("http", "[::1]:5000", true)]
    [InlineData("http", "10.1.2.3", false)]
    [InlineData("http", "128.0.0.1", false)]
    [InlineData("http", "games.example.com", false)]
    [InlineData("http", "localhost:5000", false)]
    [InlineData("http", "[::2]", false)]
    [InlineData("http", "[::ffff:10.0.0.1]", false)]
    [InlineData("ftp", "games.example.com", false)]
    [InlineData("", "games.example.com", false)]
    [InlineData("https", "", false)]
    [InlineData("https", "user@games.example.com", false)]
    [InlineData("https", "games.example.com/path", false)]
    public void Only_https_or_http_to_a_loopback_address_is_allowed(string scheme, string authority, bool allowed)
    {
        Assert.Equal(allowed, ServerAddress.IsAllowed(scheme, authority, out var why));
        Assert.Equal(allowed, why.Length == 0);
    }

    [Theory]
    [InlineData("http://10.9.8.7:8080", "The game server http://10.9.8.7:8080 is refused")]
    [InlineData("http://games.example.com", "The game server http://games.example.com is refused")]
    [InlineData("games.example.com", "is refused: it is not a host[:port]")]
    public void A_game_server_over_plain_http_elsewhere_is_refused_at_start_with_one_line_and_the_game_plays_on(string server, string line)
    {
        var result = DesktopProcess.Run(["--headless", "--frames", "120", "--data-dir", _Data],
            environment: new Dictionary<string, string?> { [OnlineSettings.ServerVariable] = server });

        Assert.True(result.ExitCode == 0, result.ToString());
        var log = File.ReadAllLines(Path.Combine(_Data, "log.txt"));
        Assert.Single(log, l => l.Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_server_over_plain_http_on_the_loopback_address_is_used()
    {
        using var server = LoopbackGameServer.Start();
        // Headless frames run as fast as they can, and the first requests go out from workers: 240 frames were over
        // before a loaded machine's worker had sent anything; 6,000 last most of a second on a quiet machine, and a
        // launch ten times as long is tried when a busy machine's workers sent nothing in them.
        foreach (var frames in new[] { "6000", "60000" })
        {
            var result = DesktopProcess.Run(["--headless", "--frames", frames, "--data-dir", _Data],
                environment: new Dictionary<string, string?> { [OnlineSettings.ServerVariable] = "http://" + server.RootUrl });
            Assert.True(result.ExitCode == 0, result.ToString());
            if (server.Requests.Count > 0)
            {
                break;
            }
        }

        Assert.NotEmpty(server.Requests);
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(_Data, "log.txt")), l => l.Contains("is refused", StringComparison.Ordinal));
    }
}
