/*
 * Exercises the disk queue behind SimpleLogSender: a live record that cannot be delivered becomes
 * a file named after its key, and queued files are resent one at a time, lowest key first. Tests
 * seed the folder through Queue, then build a TestSender on the same root, whose constructor
 * starts the drain. Requests go to a ScriptedEndpoint, where they wait until the test answers
 * them, so the order of completions is under control. File names and contents are checked directly
 * on disk.
 */
using System.Globalization;
using Pebblewing.Online;

namespace Pebblewing.Tests.Online.Queue;

public sealed class TestRecord : ICachedLogEntry<long>
{
    public long ID;
    public string Text = string.Empty;

    /// <summary>
    /// Key is computed from ID, so storing it would only repeat the number, and it has no setter to
    /// read it back into.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public long Key => ID;
}

internal sealed class TestSender : SimpleLogSender<TestRecord>
{
    public TestSender(IFormEndpoint service, string root, bool sendReports = true)
        : base(service, sendReports, "Test", "Tests", root)
    {
        // Starts the drain as soon as the sender exists, so the oldest queued record is already
        // pending at index 0 before a test logs anything.
        SubmitAllLogs();
    }

    /// <summary>
    /// Only the text is sent, so the tests recognise a record by its "text" field and not by its
    /// ID.
    /// </summary>
    protected override void UpdateServiceQuery(TestRecord record) => Service.SetQueryItem("text", record.Text);
}

public sealed class QueueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID gives every case a folder
    /// of its own and Dispose can delete it whole.
    /// </summary>
    private readonly string _Root = Path.Combine(Path.GetTempPath(), "pebblewing-queue-" + Guid.NewGuid().ToString("N"));

    public QueueTests() => Directory.CreateDirectory(_Root);

    public void Dispose() => Directory.Delete(_Root, recursive: true);

    private string Folder => Path.Combine(_Root, "Tests");

    private static TestRecord Record(long id, string text) => new() { ID = id, Text = text };

    /// <summary>
    /// Writes the records through a separate CachedLogs on the same folder, as an earlier run would
    /// have left them. Call it before building the TestSender, whose constructor begins the resend.
    /// </summary>
    private void Queue(params TestRecord[] records)
    {
        var logs = new CachedLogs<long, TestRecord>("Test", "Tests", _Root);
        foreach (var record in records)
        {
            Assert.True(logs.Enqueue(record));
        }
    }

    [Fact]
    public void Three_queued_records_drain_one_by_one_oldest_first_and_a_failed_resend_stops_the_drain()
    {
        // Queued as 30, 10, 20 so that the expected order a, b, c can only come from the keys, not
        // from the order of insertion.
        Queue(Record(30, "c"), Record(10, "a"), Record(20, "b"));
        var endpoint = new ScriptedEndpoint();
        var sender = new TestSender(endpoint, _Root);

        Assert.Single(endpoint.Pending);
        Assert.Equal("a", endpoint.Pending[0].Fields["text"]);
        endpoint.Succeed();
        // The file goes only once its record is accepted, and that same success sends the next
        // one, so exactly one resend is outstanding at a time.
        Assert.False(File.Exists(Path.Combine(Folder, "10.log")));
        Assert.Single(endpoint.Pending);
        Assert.Equal("b", endpoint.Pending[0].Fields["text"]);

        endpoint.FailTransport();
        Assert.Empty(endpoint.Pending);
        // Both b, which failed, and c, which was never tried, are still queued.
        Assert.Equal(2, sender.Logs.Count);
        Assert.True(File.Exists(Path.Combine(Folder, "20.log")));

        // A later live success resumes the drain at the same head.
        sender.LogObject(Record(40, "live"));
        // Nothing else is pending after the failure, so index 0 is the live record. Its success is
        // what sends b again.
        endpoint.Succeed();
        Assert.Equal("b", endpoint.Pending.Single().Fields["text"]);
        endpoint.Succeed();
        Assert.Equal("c", endpoint.Pending.Single().Fields["text"]);
        endpoint.Succeed();
        Assert.Empty(endpoint.Pending);
        Assert.Empty(Directory.GetFiles(Folder));
    }

    /// <summary>
    /// The first two rows have no transport error: the exchange worked but the body carries an
    /// Error marker, at the start or after a ";;;" separator. The third fails in transport. All
    /// three must end in the queue.
    /// </summary>
    [Theory]
    [InlineData(null, "Error::500::Database is down")]
    [InlineData(null, ";;;Error::7::refused;;;more")]
    [InlineData("HttpError: 500: Internal Server Error", "<html><body>500</body></html>")]
    public void A_live_record_the_server_did_not_take_is_queued_under_its_key(string? transportError, string body)
    {
        var endpoint = new ScriptedEndpoint();
        var sender = new TestSender(endpoint, _Root);

        sender.LogObject(Record(77, "x"));
        endpoint.Answer(0, new FormReply(transportError, null, body, null));

        Assert.Equal([Path.Combine(Folder, "77.log")], sender.Logs.LogPaths);
        Assert.Equal("x", sender.Logs.Peek()!.Text);
    }

    [Fact]
    public void Records_that_share_a_key_keep_files_of_their_own_and_all_come_back()
    {
        var endpoint = new ScriptedEndpoint();
        var sender = new TestSender(endpoint, _Root);
        sender.LogObject(Record(5, "first"));
        sender.LogObject(Record(5, "second"));
        // Each call answers the request at index 0, so "first" is queued before "second", and the
        // later replay can be checked for that order.
        endpoint.FailTransport();
        endpoint.FailTransport();
        Assert.Equal(2, Directory.GetFiles(Folder).Length);

        var next = new ScriptedEndpoint();
        var relaunched = new TestSender(next, _Root);
        next.Succeed();
        next.Succeed();
        Assert.Equal(["first", "second"], next.Sent.Select(r => r.Fields["text"]));
        Assert.Equal(0, relaunched.Logs.Count);
    }

    [Fact]
    public void A_refused_live_record_is_queued_instead_of_lost()
    {
        // A refusing endpoint returns -1 and drops the completion, so no callback will ever come.
        // The sender has to queue the record from the return value and must not count it as
        // outstanding.
        var endpoint = new ScriptedEndpoint { Refuse = true };
        var sender = new TestSender(endpoint, _Root);
        sender.LogObject(Record(3, "busy"));
        Assert.Equal(1, sender.Logs.Count);
        Assert.Equal(0, sender.OutstandingLiveCount);
    }

    [Fact]
    public void A_live_send_while_the_head_is_resending_acts_only_on_its_own_record()
    {
        Queue(Record(1, "queued"));
        var endpoint = new ScriptedEndpoint();
        var sender = new TestSender(endpoint, _Root);
        sender.LogObject(Record(2, "live"));
        // Index 0 is the queued head sent by the constructor and index 1 is the live record; the
        // answers below use these positions.
        Assert.Equal(2, endpoint.Pending.Count);

        // The live one succeeds first: the head is already on its way, so it is not sent twice.
        endpoint.Succeed(1);
        Assert.Single(endpoint.Pending);
        Assert.True(File.Exists(Path.Combine(Folder, "1.log")));

        endpoint.Succeed(0);
        Assert.False(File.Exists(Path.Combine(Folder, "1.log")));
        // Two sends in total, one per record, show that the head was not sent again when the live
        // record succeeded.
        Assert.Equal(2, endpoint.Sent.Count);
    }

    /// <summary>
    /// The third row holds well-formed JSON for a record, so it must be set aside for its name, not
    /// its content.
    /// </summary>
    [Theory]
    [InlineData("9.log", "{not json")]
    [InlineData("9.log", "")]
    [InlineData("9.log.123-abc.tmp", "{\"ID\":9,\"Text\":\"half\"}")]
    [InlineData("notes.txt", "hello")]
    public void Bad_and_temporary_files_are_kept_aside_never_sent_and_never_deleted(string name, string content)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, name), content);
        Queue(Record(12, "good"));

        var endpoint = new ScriptedEndpoint();
        var sender = new TestSender(endpoint, _Root);
        endpoint.Succeed();

        Assert.Equal(["good"], endpoint.Sent.Select(r => r.Fields["text"]));
        var left = Directory.GetFiles(Folder).Select(Path.GetFileName).ToList();
        var aside = Assert.Single(left);
        // Only the start of the new name is fixed here; whatever follows ".damaged" is left open.
        Assert.StartsWith(name + ".damaged", aside, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(Path.Combine(Folder, aside!)));

        // Kept aside, it is not listed again by a later launch.
        Assert.Equal(0, new CachedLogs<long, TestRecord>("Test", "Tests", _Root).Count);
        Assert.Equal(0, sender.Logs.Count);
    }

    [Fact]
    public void With_sending_off_nothing_goes_out_and_the_folder_is_left_alone()
    {
        Queue(Record(8, "kept"));
        var endpoint = new ScriptedEndpoint();
        var sender = new TestSender(endpoint, _Root, sendReports: false);
        sender.LogObject(Record(9, "dropped"));

        Assert.Empty(endpoint.Sent);
        // Record 8 is neither sent nor removed, and record 9 is not written to disk either: with
        // sending off, a live record is simply dropped.
        Assert.Equal(["8.log"], Directory.GetFiles(Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Queued_file_names_are_the_key_in_invariant_digits()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // This culture can write the minus sign with other characters than the invariant one,
            // so a culture-sensitive conversion of -4 could give a different file name. The
            // finally block restores the old culture for later tests on the thread.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            Queue(Record(-4, "neg"), Record(123456789012, "big"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
        // Ordinal order puts '-' before '1', so -4 comes first. The larger key is beyond the int
        // range, which shows that the full long is written.
        Assert.Equal(["-4.log", "123456789012.log"], Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
