/*
 * Turns the command line into options, starts one GameServer from them and holds the process open
 * until shutdown, with usage and start errors written to standard error.
 */
namespace Pebblewing.Server;

/// <summary>
/// The game server a person runs: <c>dotnet run --project src/Pebblewing.Server -c Release -- --port N --data DIR</c>.
/// Exit codes: 0 stopped, 1 could not start, 2 bad options.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = ServerOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Pebblewing.Server: " + error);
            Console.Error.WriteLine(ServerOptions.Usage);
            return 2;
        }
        // Asked-for help is a success, so it goes to standard output and returns before StartAsync
        // can touch the data folder.
        if (options.ShowHelp)
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }
        GameServer server;
        try
        {
            server = await GameServer.StartAsync(options).ConfigureAwait(false);
        }
        catch (ServerStartException e)
        {
            Console.Error.WriteLine("Pebblewing.Server: cannot start: " + e.Message);
            return 1;
        }
#pragma warning disable CA1031 // Whatever else stops the start is still one line and exit 1, never a stack trace.
        catch (Exception e)
#pragma warning restore CA1031
        {
            // The type name is added because, unlike a ServerStartException, this message may not
            // say what failed.
            Console.Error.WriteLine("Pebblewing.Server: cannot start: " + e.GetType().Name + ": " + e.Message);
            return 1;
        }
        // Disposal completes before the 0 is returned: it stops the web app first, then closes the
        // push listener and the store.
        await using (server.ConfigureAwait(false))
        {
            await server.WaitForShutdownAsync().ConfigureAwait(false);
        }
        return 0;
    }
}
