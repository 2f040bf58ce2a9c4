using System.Net.Sockets;
using Pebblewing.Server.Config;

namespace Pebblewing.Server;

/// <summary>Something stopped the server from starting: what and where, in one line for the person running it.</summary>
public sealed class ServerStartException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The checks made before the server starts, each failing with one line that names what and where.</summary>
internal static class StartupChecks
{
    /// <summary>The address is this machine's and the port free: a socket is bound to it once and let go.</summary>
    public static void Address(ServerOptions options)
    {
        try
        {
            using var socket = new Socket(options.Host.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            // As the server's own listener does: a port whose last connections are still closing counts as free.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new System.Net.IPEndPoint(options.Host, options.Port));
        }
        catch (SocketException e)
        {
            throw new ServerStartException(ListenProblem(e, options)!, e);
        }
    }

    /// <summary>The data folder is a folder (made when missing) that files can be written in.</summary>
    public static void DataFolder(string folder)
    {
        if (File.Exists(folder))
        {
            throw new ServerStartException("the data folder " + folder + " is a file, not a folder");
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException("cannot make the data folder " + folder + ": " + e.Message, e);
        }
        // Write a file rather than read permission bits: for root they say nothing, and a read-only mount ignores them.
        var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException("the data folder " + folder + " is not writable: " + e.Message, e);
        }
    }

    /// <summary>The configuration files and the content folder are not of the other kind (a folder where a file goes, or the reverse).</summary>
    public static void Files(ConfigFiles config, string contentFolder)
    {
        if (File.Exists(config.Folder))
        {
            throw new ServerStartException("the configuration folder " + config.Folder + " is a file, not a folder");
        }
        foreach (var path in new[] { config.GamePath, config.AppUpdatePath, config.CrossPromoPath })
        {
            if (Directory.Exists(path))
            {
                throw new ServerStartException("the configuration file " + path + " is a folder, not a file");
            }
        }
        if (File.Exists(contentFolder))
        {
            throw new ServerStartException("the content folder " + contentFolder + " is a file, not a folder");
        }
    }

    /// <summary>What a failure to listen means, or none when it is not one.</summary>
    public static string? ListenProblem(Exception e, ServerOptions options)
    {
        var where = (options.Host.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + options.Host + "]" : options.Host.ToString())
            + ":" + options.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner.GetType().Name == "AddressInUseException" || inner is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
            {
                return "cannot listen on " + where + ": the port is in use";
            }
            if (inner is SocketException { SocketErrorCode: SocketError.AddressNotAvailable })
            {
                return "cannot listen on " + where + ": the address is not one of this machine's";
            }
            if (inner is SocketException { SocketErrorCode: SocketError.AccessDenied })
            {
                return "cannot listen on " + where + ": not allowed to use that port";
            }
            if (inner is SocketException socket)
            {
                return "cannot listen on " + where + ": " + socket.Message;
            }
        }
        return e is IOException ? "cannot listen on " + where + ": " + e.Message : null;
    }
}
