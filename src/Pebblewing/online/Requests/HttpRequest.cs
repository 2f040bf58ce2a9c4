using Pebblewing.Engine.Net;
using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>Makes the transport request of a form post and reads its outcome.</summary>
public static class WebRequestHelper
{
    public const string LogTag = "WebRequest";

    /// <summary>Starts the POST of the form to the URL with the timeout in seconds.</summary>
    public static HttpOperation Post(UrlComponents components, int timeoutSeconds)
    {
        Log.Verbose(LogTag, "Requesting [POST]: " + LogRedaction.Redact(components.GetFullUrl()));
        var seconds = Math.Max(1, timeoutSeconds);
        return Http.PostForm(components.Url, components.GetFormData(), TimeSpan.FromSeconds(seconds));
    }
}

/// <summary>Turns a finished transport request into the reply and error records.</summary>
public static class WebRequestExtension
{
    public static HttpResponse GetHttpResponse(this HttpResult result) => new(result.Body, result.Text);

    /// <summary>None for a success; otherwise the status, the reason and whether the connection failed.</summary>
    public static HttpError? GetHttpError(this HttpResult result) =>
        result.Error == null ? null : new HttpError(result.StatusCode, result.Error, result.IsNetworkError);
}

/// <summary>One form POST run as a routine on the application context; its completion comes on the main thread.</summary>
public sealed class HttpRequest
{
    public delegate void OnRequestComplete(HttpRequest request, HttpResponse response, HttpError? error);

    private readonly IContext? _Context;
    private RoutineHandle? _Routine;
    private HttpOperation? _Operation;

    public HttpRequest(IContext? context, int timeout)
    {
        _Context = context;
        Timeout = timeout;
    }

    public bool IsRunning { get; private set; }

    public int Timeout { get; }

    /// <summary>A request bound to the running application context.</summary>
    public static HttpRequest Create(int timeout) => new(GlobalContext.Get(), timeout);

    /// <summary>
    /// Starts the post. Without an application context, or while this request already runs, nothing happens and
    /// false is returned, so a caller that keeps a busy flag can clear it again.
    /// </summary>
    public bool Post(UrlComponents components, OnRequestComplete? onComplete)
    {
        if (_Context == null || IsRunning)
        {
            return false;
        }

        IsRunning = true;
        _Routine = _Context.StartRoutine(Run(components, onComplete));
        return true;
    }

    /// <summary>Stops a running request; nothing is reported.</summary>
    public void Cancel()
    {
        if (!IsRunning)
        {
            return;
        }

        _Context?.StopRoutine(_Routine);
        _Operation?.Cancel();
        IsRunning = false;
    }

    public void StopRequest() => IsRunning = false;

    public static string EscapeUrl(string text) => Uri.EscapeDataString(text ?? string.Empty);

    public static string UnEscapeUrl(string text) => Uri.UnescapeDataString(text ?? string.Empty);

    private IEnumerator Run(UrlComponents components, OnRequestComplete? onComplete)
    {
        // The form is built here, inside Post, so a later change to the endpoint's fields never reaches this request.
        var operation = WebRequestHelper.Post(components, Timeout);
        _Operation = operation;
        // The reply always comes in a later frame, even when the transport refused the request at once.
        do
        {
            yield return null;
        }
        while (!operation.IsDone);

        Log.Verbose(WebRequestHelper.LogTag, "SendPostRequest: " + LogRedaction.Redact(components.GetFullUrl()));
        var result = operation.Result!;
        _Operation = null;
        try
        {
            onComplete?.Invoke(this, result.GetHttpResponse(), result.GetHttpError());
        }
        finally
        {
            IsRunning = false;
        }
    }
}
