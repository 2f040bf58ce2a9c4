using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Pebblewing.Server.Config;
using Pebblewing.Server.Routes;
using Pebblewing.Server.Storage;

namespace Pebblewing.Server;

/// <summary>
/// The game server: Kestrel on the given address, the route groups, the store and the configuration files in the
/// data folder. The program runs one until it is stopped; tests start one in-process and may put a layer of their
/// own in front of its routes.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    /// <summary>Every route group; a later group (leaderboards, events, push messages) is one more line here.</summary>
    private static IRouteGroup[] RouteGroups() =>
    [
        new AccountRoutes(),
        new TimeRoutes(),
        new ConfigRoutes(),
        new CreditRoutes(),
        new LogRoutes(),
        new PushRoutes(),
        new PushMessageRoutes(),
        new LeaderboardRoutes(),
        new EventRoutes(),
        new ContentRoutes(),
        new AdminRoutes(),
    ];

    private readonly WebApplication _App;
    private readonly IDisposable _Listening;
    private bool _Disposed;

    private GameServer(WebApplication app, GameServerContext context, IDisposable listening, int port)
    {
        _App = app;
        _Listening = listening;
        Context = context;
        Port = port;
    }

    public GameServerContext Context { get; }

    public ServerClock Clock => Context.Clock;

    public IGameStore Store => Context.Store;

    /// <summary>The SQLite file the store keeps everything in; empty on another store.</summary>
    public string DatabasePath => (Store as SqliteGameStore)?.FilePath ?? string.Empty;

    /// <summary>The port it listens on (the free one taken when the options asked for 0).</summary>
    public int Port { get; }

    /// <summary>
    /// Starts a server as <paramref name="options"/> say. <paramref name="front"/>, when given, runs before the routes
    /// (tests record and disturb requests there); <paramref name="logging"/> replaces the console log. Whatever stops
    /// it from starting (its folders, its database, its address) is a <see cref="ServerStartException"/> that names
    /// what and where, and nothing is left open.
    /// </summary>
    public static async Task<GameServer> StartAsync(ServerOptions options, Action<IApplicationBuilder>? front = null, Action<ILoggingBuilder>? logging = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (logging != null)
        {
            logging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        }
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.Listen(options.Host, options.Port);
            kestrel.Limits.MaxRequestBodySize = GameRequest.MaxBodyBytes;
        });
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Pebblewing.Server");

        IGameStore? store = null;
        IDisposable? listening = null;
        try
        {
            // Checked first, before anything is made in the folder: a server that cannot start leaves it as it was.
            StartupChecks.Address(options);
            StartupChecks.DataFolder(options.DataFolder);
            var config = new ConfigFiles(options.DataFolder, log);
            StartupChecks.Files(config, Path.Combine(options.DataFolder, "content"));
            store = options.Database is { Length: > 0 } database ? PostgresGameStore.Open(database) : SqliteGameStore.Open(options.DataFolder);
            config.Seed();
            Directory.CreateDirectory(Path.Combine(options.DataFolder, "content"));
            var clock = new ServerClock(store, options.TimeSource);
            if (options.StartTime is { } start)
            {
                clock.Set(start);
            }
            var context = new GameServerContext(options, clock, store, config, log);
            listening = store.ListenForPushMessages(context.PushMailbox.Notify);

            front?.Invoke(app);
            foreach (var group in RouteGroups())
            {
                group.Map(app, context);
            }
            app.MapFallback((HttpContext http) => Results.NotFound());

            try
            {
                await app.StartAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (StartupChecks.ListenProblem(e, options) is { } problem)
            {
                throw new ServerStartException(problem, e);
            }
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var port = new Uri(address).Port;
            log.LogInformation("Pebblewing game server on http://{Host}:{Port}, data in {Folder}, store {Store}, clock at {Time:O}",
                options.Host, port, options.DataFolder, store.Description, context.Clock.Now);
            return new GameServer(app, context, listening, port);
        }
        catch (Exception e)
        {
            listening?.Dispose();
            store?.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            if (e is StoreUnusableException)
            {
                throw new ServerStartException(e.Message, e);
            }
            if (e is IOException or UnauthorizedAccessException)
            {
                throw new ServerStartException("cannot use the data folder " + options.DataFolder + ": " + e.Message, e);
            }
            throw;
        }
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C or a termination signal).</summary>
    public Task WaitForShutdownAsync() => _App.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        if (_Disposed)
        {
            return;
        }
        _Disposed = true;
        using (var within = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            await _App.StopAsync(within.Token).ConfigureAwait(false);
        }
        await _App.DisposeAsync().ConfigureAwait(false);
        _Listening.Dispose();
        Store.Dispose();
    }
}
