using System.Net.Http.Headers;
using Microsoft.Data.Sqlite;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Run;
using Pebblewing.Server.Routes;
using Pebblewing.Server.Storage;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Online.Server;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Online.ServerRoutes;

/// <summary>
/// The server program killed (no shutdown of its own) again and again while support grants credits and the game
/// claims them, each time started again on its data folder: every credit ends up applied by the game exactly once.
/// The game reaches the server through a forwarding front, as through a load balancer, so a killed server is a
/// failed request to the game, never a missing host.
/// </summary>
[Trait(TestCategory.Name, TestCategory.Long)]
public sealed class ServerKillDuringCreditsTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 30;

    private static readonly HttpClient _Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly string _Folder = Path.Combine(Path.GetTempPath(), "pebblewing-server-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The request passed on to the server program as it came; a server that is down is a 502.</summary>
    private static LoopbackReply Forward(int port, LoopbackRequest request)
    {
        try
        {
            using var content = new ByteArrayContent(request.Body);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded");
            using var reply = _Http.PostAsync("http://127.0.0.1:" + port + "/" + request.Path.TrimStart('/'), content).GetAwaiter().GetResult();
            return new LoopbackReply((int)reply.StatusCode, reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return LoopbackReply.Text("down", 502);
        }
    }

    /// <summary>Every credit in the server's database file: id, device, amount, and whether the game confirmed it.</summary>
    private static List<(long Id, string Udid, int Amount, bool Confirmed)> StoredCredits(string data)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, SqliteGameStore.FileName), Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, udid, amount, handed_out_at IS NOT NULL FROM credits ORDER BY id";
        using var reader = command.ExecuteReader();
        var credits = new List<(long, string, int, bool)>();
        while (reader.Read())
        {
            credits.Add((reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3) != 0));
        }
        return credits;
    }

    [Fact]
    public void Every_credit_granted_while_the_server_is_killed_thirty_times_is_applied_exactly_once()
    {
        var data = Path.Combine(_Folder, "server");
        var server = new ServerProcess("--port", "0", "--data", data, "--time", "2030-01-01T00:00:00Z");
        var port = server.Port;
        using var front = LoopbackGameServer.Start();
        foreach (var path in new[] { LoopbackGameRoutes.LoginPath, LoopbackGameRoutes.CreatePath, RoutesCredits.Path })
        {
            front.Map(path, request => Forward(port, request));
        }
        using var online = OnlineHarness.ForGame(front);
        try
        {
            Assert.True(online.StepUntil(() => AccessToken.CurrentAccessToken != null && SceneObject.Find(nameof(RedeemCreditsManager)) != null && GameManager.IsInitialized),
                "logged in to the server program");
            var manager = SceneObject.Find(nameof(RedeemCreditsManager))!.GetComponent<RedeemCreditsManager>()!;
            var udid = UserIdentity.UniqueIdentifier;
            var coins = CoinManager.CurrentCoinCount;

            using var granting = new CancellationTokenSource();
            var grants = Task.Run(async () =>
            {
                var amount = 0;
                while (!granting.IsCancellationRequested)
                {
                    amount = amount % 9 + 1;
                    try
                    {
                        using var form = new FormUrlEncodedContent([new("udid", udid), new("type", "coin"), new("amount", amount.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
                        using var _ = await _Http.PostAsync("http://127.0.0.1:" + port + "/" + AdminRoutes.CreditsPath, form);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        // The server is down: support tries again.
                    }
                    await Task.Delay(15);
                }
            });

            var random = new Random(36);
            for (var kill = 0; kill < Kills; kill++)
            {
                Claim(online, manager, TimeSpan.FromMilliseconds(random.Next(80, 400)));
                server.Kill();
                server.Dispose();
                Claim(online, manager, TimeSpan.FromMilliseconds(random.Next(0, 100)));
                server = new ServerProcess("--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data);
            }
            granting.Cancel();
            grants.Wait();

            // Support has stopped: the game claims until the server has every credit confirmed.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
            while (StoredCredits(data).Any(c => !c.Confirmed) && DateTime.UtcNow < deadline)
            {
                Claim(online, manager, TimeSpan.FromMilliseconds(200));
            }

            var credits = StoredCredits(data);
            var record = PersistenceManager.GetCurrentSaveFile()!;
            output.WriteLine(credits.Count + " credits granted across " + Kills + " kills");
            Assert.True(credits.Count > Kills, "credits were granted during the burst");
            Assert.All(credits, c => Assert.True(c.Confirmed, "credit " + c.Id + " confirmed"));
            foreach (var credit in credits)
            {
                var id = CreditRoutes.HashOf(new CreditRecord(credit.Id, credit.Udid, "coin", credit.Amount, string.Empty, default, null));
                Assert.Equal(1, record.RedeemedCreditIds.Count(applied => applied == id));
            }
            Assert.Equal(coins + credits.Sum(c => c.Amount), CoinManager.CurrentCoinCount);
        }
        finally
        {
            server.Dispose();
        }
    }

    /// <summary>Steps the game for <paramref name="wall"/>, asking for credits every tenth of a second, as resumes and logins do.</summary>
    private static void Claim(OnlineHarness online, RedeemCreditsManager manager, TimeSpan wall)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var asked = TimeSpan.Zero;
        do
        {
            if (watch.Elapsed - asked >= TimeSpan.FromMilliseconds(100))
            {
                asked = watch.Elapsed;
                manager.CheckForClaimableCredits();
            }
            online.Game.Step();
            Thread.Sleep(1);
        }
        while (watch.Elapsed < wall);
    }
}
