using Pebblewing.Online;

namespace Pebblewing.Tests.Online.Queue;

/// <summary>
/// An endpoint whose requests wait until the test answers them, so the order in which completions arrive is the
/// test's to choose. Each request keeps the form fields it was sent with.
/// </summary>
internal sealed class ScriptedEndpoint : IFormEndpoint
{
    private readonly Dictionary<string, string?> _Fields = new(StringComparer.Ordinal);
    private int _NextId = 1;

    public sealed record Request(int Id, Dictionary<string, string?> Fields, Action<FormReply>? Completion, object? UserInfo);

    public List<Request> Pending { get; } = new();

    public List<Request> Sent { get; } = new();

    /// <summary>When set, every request is refused as a busy endpoint refuses it.</summary>
    public bool Refuse { get; set; }

    public void SetQueryItem(string name, string? value) => _Fields[name] = value;

    public int Execute(Action<FormReply>? completion, object? userInfo)
    {
        if (Refuse)
        {
            return -1;
        }
        var request = new Request(_NextId++, new Dictionary<string, string?>(_Fields, StringComparer.Ordinal), completion, userInfo);
        Pending.Add(request);
        Sent.Add(request);
        return request.Id;
    }

    public void Succeed(int index = 0, string text = "ok") => Answer(index, new FormReply(null, null, text, null));

    public void FailTransport(int index = 0) => Answer(index, new FormReply("HttpError: 0: Cannot connect", null, string.Empty, null));

    public void Answer(int index, FormReply reply)
    {
        var request = Pending[index];
        Pending.RemoveAt(index);
        request.Completion?.Invoke(reply with { UserInfo = request.UserInfo });
    }
}
