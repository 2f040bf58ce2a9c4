using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>Starts the error reporter at start-up when enabled.</summary>
public sealed class ErrorLogFeature : LogFeature
{
    public const string EndpointName = "ErrorLog";

    /// <summary>The endpoint that takes error reports; the configured one when none is given.</summary>
    public IFormEndpoint? SubmitErrorLogServiceAndroid;

    protected override void Setup(IContext context) =>
        ErrorLog.Init(SubmitErrorLogServiceAndroid ??= ServiceEndpoint.Named(EndpointName), SendReports);
}

/// <summary>An endpoint with no server behind it: every request is refused, so every record waits on disk.</summary>
public sealed class UnreachableEndpoint : IFormEndpoint
{
    public void SetQueryItem(string name, string? value)
    {
    }

    public int Execute(Action<FormReply>? completion, object? userInfo) => -1;
}
