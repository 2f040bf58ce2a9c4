namespace Pebblewing.Online;

/// <summary>
/// Where a program or a test points one of this host's servers (a test uses its own); a choice without an address
/// keeps the configured server. A server that is neither https nor http to a loopback address is refused (logged)
/// when it is first used, leaving none.
/// </summary>
public abstract class ServerChoice
{
    private protected ServerChoice(string? scheme, string? host)
    {
        Scheme = scheme;
        Host = host;
    }

    /// <summary>The scheme, or none for the configured server.</summary>
    public string? Scheme { get; }

    /// <summary>The host and port, or none for the configured server.</summary>
    public string? Host { get; }
}

/// <summary>Where this host's game server endpoints made from now on go.</summary>
public sealed class GameServerChoice : ServerChoice
{
    public GameServerChoice(string scheme, string rootUrl)
        : base(scheme ?? "https", rootUrl ?? string.Empty)
    {
    }

    private GameServerChoice()
        : base(null, null)
    {
    }

    /// <summary>The configuration's server, as the settings name it.</summary>
    public static GameServerChoice Configured { get; } = new();
}

/// <summary>Where this host's push registrations go.</summary>
public sealed class PushServerChoice : ServerChoice
{
    public PushServerChoice(string scheme, string host)
        : base(scheme ?? "https", host ?? string.Empty)
    {
    }

    private PushServerChoice()
        : base(null, null)
    {
    }

    /// <summary>The configured push service.</summary>
    public static PushServerChoice Configured { get; } = new();
}
