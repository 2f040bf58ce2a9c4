using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>
/// The address of one server a host talks to: read by <see cref="Load"/> on first use, then pointed at the server the
/// host's choice names, once per choice. A server that is neither https nor http to a loopback address is refused
/// (logged), leaving none.
/// </summary>
public abstract class ChosenServerSettings<TChoice>
    where TChoice : ServerChoice
{
    private readonly Func<TChoice>? _Choice;
    private readonly string _RefusedFormat;
    private bool _IsLoaded;
    private TChoice? _Applied;

    /// <param name="choice">The host's choice, read at each use; none keeps what <see cref="Load"/> read.</param>
    /// <param name="refusedFormat">The log line of a refused server: its scheme, host and the reason.</param>
    private protected ChosenServerSettings(Func<TChoice>? choice, string refusedFormat)
    {
        _Choice = choice;
        _RefusedFormat = refusedFormat;
    }

    private protected string ServerScheme { get; set; } = "https";

    private protected string ServerHost { get; set; } = string.Empty;

    /// <summary>Reads the configured settings; called once, before the first choice is applied.</summary>
    private protected abstract void Load();

    /// <summary>Loads on first use and applies the host's current choice.</summary>
    private protected void Settle()
    {
        if (!_IsLoaded)
        {
            _IsLoaded = true;
            Load();
        }
        if (_Choice != null)
        {
            Apply(_Choice());
        }
    }

    /// <summary>
    /// Takes the server a setting names as "scheme://host[:port]"; any other text is kept as the host with no scheme,
    /// for <see cref="Refuse"/> to refuse by its own words.
    /// </summary>
    private protected void UseServerText(string server)
    {
        if (Uri.TryCreate(server.Trim(), UriKind.Absolute, out var uri) && uri.AbsolutePath == "/")
        {
            ServerScheme = uri.Scheme;
            ServerHost = uri.Authority;
        }
        else
        {
            ServerScheme = string.Empty;
            ServerHost = server.Trim();
        }
    }

    /// <summary>Forgets the server when its address is not allowed, saying so.</summary>
    private protected void Refuse()
    {
        if (ServerHost.Length > 0 && !ServerAddress.IsAllowed(ServerScheme, ServerHost, out var why))
        {
            RuntimeLog.Error(_RefusedFormat, ServerScheme, ServerHost, why);
            ServerHost = string.Empty;
        }
    }

    private void Apply(TChoice choice)
    {
        if (ReferenceEquals(choice, _Applied))
        {
            return;
        }
        _Applied = choice;
        if (choice.Scheme == null || choice.Host == null)
        {
            return;
        }
        ServerScheme = choice.Scheme;
        ServerHost = choice.Host;
        Refuse();
    }
}
