/*
 * Turns the command line into a ServerOptions object, or into one error message for the first bad
 * argument. Parse starts from the defaults, walks the arguments as option and value pairs, and
 * checks values as it meets them, leaving the clock's range to ServerClock. The properties repeat
 * the same defaults, so an instance built directly with an initializer matches an empty command
 * line.
 */
using System.Globalization;
using System.Net;
using Pebblewing.Framework;

namespace Pebblewing.Server;

/// <summary>The server's command line, checked before anything starts.</summary>
public sealed class ServerOptions
{
    public const int DefaultPort = 5080;
    public const string DefaultCountry = "US";

    /// <summary>
    /// The defaults 5080 and US are written out in this text, so a change to DefaultPort or
    /// DefaultCountry must be made here too.
    /// </summary>
    public const string Usage =
        "usage: Pebblewing.Server [--port N] [--data DIR] [--host ADDRESS] [--time ISO] [--country CC] [--database CONNECTION]\n" +
        "  --port N        listen on port N (default 5080; 0 takes a free one)\n" +
        "  --data DIR      keep the database, the configuration files and the content in DIR\n" +
        "                  (default: the user data folder's Pebblewing.Server)\n" +
        "  --host ADDRESS  listen on that address (default 127.0.0.1, this machine only)\n" +
        "  --time ISO      start the server's clock at that date and time (e.g. 2026-03-14T09:30:00Z); it runs on from there\n" +
        "  --country CC    the two-letter country the country lookup answers (default US)\n" +
        "  --database CONNECTION  keep everything in that PostgreSQL database (a connection string such as\n" +
        "                  \"Host=db;Database=pebblewing;Username=pw\"; the password may come from PGPASSWORD) instead of\n" +
        "                  the SQLite file in the data folder; several servers on one database serve the same players";

    public int Port { get; init; } = DefaultPort;

    public string DataFolder { get; init; } = DefaultDataFolder;

    public IPAddress Host { get; init; } = IPAddress.Loopback;

    /// <summary>Where the clock starts; none starts it at the machine's time.</summary>
    public DateTimeOffset? StartTime { get; init; }

    public string Country { get; init; } = DefaultCountry;

    /// <summary>A PostgreSQL connection string; none keeps the store in the data folder's SQLite file.</summary>
    public string? Database { get; init; }

    /// <summary>The clock's time source; the machine's unless a test gives its own.</summary>
    public TimeProvider? TimeSource { get; init; }

    /// <summary>
    /// Only code in this class can set this, which leaves Parse as the way to turn it on.
    /// </summary>
    public bool ShowHelp { get; private init; }

    /// <summary>
    /// The Create option makes the user's local data folder when it is missing, but the
    /// Pebblewing.Server folder below it is only named here, not created.
    /// </summary>
    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Pebblewing.Server");

    /// <summary>Parses <paramref name="args"/>; on bad input returns null and sets <paramref name="error"/>.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Stays null on success, so a null result and a non-null error go together.
        error = null;
        var port = DefaultPort;
        var data = DefaultDataFolder;
        var host = IPAddress.Loopback;
        DateTimeOffset? time = null;
        var country = DefaultCountry;
        string? database = null;
        var help = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Help does not end the parsing: a bad argument after it still returns null with an
            // error.
            if (arg is "--help" or "-h")
            {
                help = true;
                continue;
            }
            // Unknown names are turned away before a value is looked for, so the message names the
            // option rather than a missing value.
            if (arg is not ("--port" or "--data" or "--host" or "--time" or "--country" or "--database"))
            {
                error = "unknown option '" + arg + "'";
                return null;
            }
            // A following option is not swallowed as a value: "--data --port 80" reports that
            // --data needs a value. A single dash passes, so "--data -h" takes "-h" as the folder.
            if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = arg + " needs a value";
                return null;
            }
            // Steps over the value so that the loop goes on at the next option: for "--port 80" i
            // moves from 0 to 1 here and to 2 in the loop header.
            var value = args[++i];
            switch (arg)
            {
                case "--port":
                    // NumberStyles.None admits digits only, so "-1" and "+80" fail to parse and
                    // just the upper bound is left to test; "65536" parses and fails there.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        error = "--port needs a port number from 0 to 65535, not '" + value + "'";
                        return null;
                    }
                    break;
                case "--data":
                    data = value;
                    break;
                case "--host":
                    // Takes a literal address only; a host name such as "localhost" does not parse
                    // and is refused.
                    if (!IPAddress.TryParse(value, out var parsed))
                    {
                        error = "--host needs an IP address such as 127.0.0.1, not '" + value + "'";
                        return null;
                    }
                    host = parsed;
                    break;
                case "--time":
                    if (!DeviceClock.TryParse(value, out var instant, out var problem))
                    {
                        error = "--time: " + problem;
                        return null;
                    }
                    // A date that parses may still lie outside the clock's range. Testing it here
                    // gives a readable error, where ServerClock.Set would throw for the same
                    // instant.
                    if (!ServerClock.IsInRange(instant, out var outside))
                    {
                        error = "--time: " + outside;
                        return null;
                    }
                    time = instant;
                    break;
                case "--database":
                    database = value;
                    break;
                case "--country":
                    // ASCII letters only, so an accented letter is refused; "de" is accepted and
                    // kept as "DE", the invariant upper-casing giving the same result under any
                    // machine culture.
                    if (value.Length != 2 || !char.IsAsciiLetter(value[0]) || !char.IsAsciiLetter(value[1]))
                    {
                        error = "--country needs a two-letter country code such as DE, not '" + value + "'";
                        return null;
                    }
                    country = value.ToUpperInvariant();
                    break;
            }
        }
        // An option given twice keeps its last value, so "--port 80 --port 90" gives 90. StartTime
        // and Database stay null when their options are absent.
        return new ServerOptions { Port = port, DataFolder = data, Host = host, StartTime = time, Country = country, Database = database, ShowHelp = help };
    }
}
