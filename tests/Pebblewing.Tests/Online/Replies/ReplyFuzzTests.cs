/*
 * Feeds seeded random bodies straight into the reply parsers and into the HandleReply method of
 * the time and country clients, with no server involved. Body makes the bytes and Info wraps them
 * as a finished request. The parser test checks rules on whatever comes out, while the client
 * tests compare reported values with the static and stored state. Each test has its own fixed
 * seed, so a failing body comes up again on the next run.
 */
using System.Globalization;
using System.Text;
using Pebblewing.Engine.Storage;
using Pebblewing.Online;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.Replies;

/// <summary>
/// Every reply parser takes thousands of broken or random bodies: nothing throws, and a client keeps nothing unless it
/// reported a success with exactly what it kept.
/// </summary>
public sealed class ReplyFuzzTests
{
    private const int Count = 12_000;

    /// <summary>
    /// Well-formed or nearly well-formed replies, so that a small change still gets past the first
    /// checks of a parser and reaches the deeper ones.
    /// </summary>
    private static readonly string[] _Templates =
    [
        "{\"status\":\"ok\",\"result\":{\"timestamp\":1800000000}}",
        "{\"status\":\"ok\",\"result\":{\"countryCode\":\"DE\",\"refreshDate\":\"2026-12-01 08:00:00\"}}",
        "{\"error\":{\"code\":\"500024\",\"message\":\"User not found\",\"details\":\"\"}}",
        "Error::500024::User not found;;;more",
        "key=value;;;other=thing\nline2=x;;;y=z",
        "{\"status\":\"ok\",\"result\":{\"tamarackUserId\":\"u\",\"token\":\"t\"}}",
    ];

    private static readonly string[] _Fragments =
    [
        "{", "}", "[", "]", "\"", ":", ",", "status", "ok", "result", "error", "timestamp", "countryCode", "refreshDate",
        "null", "true", "-1", "1e309", "9223372036854775808", "0.5", "\\u0000", "\\ud800", ";;;", "::", "=", "\n", "Error",
        "Error::", "\"ok\"", "\"DE\"", "\"2026-13-45 99:99:99\"", "\"\"", "{}", "[]",
    ];

    /// <summary>A random body: raw bytes, a template cut short or with bytes flipped, fragments glued together, or deep nesting.</summary>
    private static byte[] Body(Random random)
    {
        // Drawn even for the kinds that do not use it. Any change in the number or order of draws
        // changes every later body of a seed.
        var template = Encoding.UTF8.GetBytes(_Templates[random.Next(_Templates.Length)]);
        switch (random.Next(5))
        {
            case 0:
                var bytes = new byte[random.Next(0, 200)];
                random.NextBytes(bytes);
                return bytes;
            case 1:
                // The upper bound is exclusive, so at least one byte is lost and the result may be
                // empty.
                return template[..random.Next(0, template.Length)];
            case 2:
                var flipped = (byte[])template.Clone();
                // One to three bytes are replaced. A draw can hit the same place twice or write
                // the value already there, so an intact template can still come through.
                for (var i = random.Next(1, 4); i > 0; i--)
                {
                    flipped[random.Next(flipped.Length)] = (byte)random.Next(256);
                }
                return flipped;
            case 3:
                var glued = new StringBuilder();
                for (var i = random.Next(1, 30); i > 0; i--)
                {
                    glued.Append(_Fragments[random.Next(_Fragments.Length)]);
                }
                return Encoding.UTF8.GetBytes(glued.ToString());
            default:
                var depth = random.Next(1, 200);
                // This opens depth + 1 braces and closes between none and depth + 1, so only the
                // highest draw is balanced. With depth 3, four are opened and zero to four closed.
                return Encoding.UTF8.GetBytes(new string('{', 1) + string.Concat(Enumerable.Repeat("\"result\":{", depth)) + "\"timestamp\":\"x\"" + new string('}', random.Next(0, depth + 2)));
        }
    }

    /// <summary>
    /// Invalid UTF-8 becomes replacement characters in the text, so text and bytes can differ. The
    /// null error means that no transport failure hides the body from the reader.
    /// </summary>
    private static ServiceRequestInfo Info(Service service, byte[] body) =>
        new(service, 1, body, Encoding.UTF8.GetString(body), null, null);

    [Fact]
    public void The_shape_readers_take_random_bodies_without_throwing_and_keep_their_own_rules()
    {
        var random = new Random(1201);
        for (var n = 0; n < Count; n++)
        {
            var body = Body(random);
            var text = Encoding.UTF8.GetString(body);

            var error = ServerError.Create(text);
            if (error != null)
            {
                // Holds the parser to its rule from the outside: an error may come only from a
                // text whose first non-empty piece starts with the prefix.
                Assert.StartsWith(ServerError.Prefix, text.Split(ServerError.PieceSeparator, StringSplitOptions.RemoveEmptyEntries)[0], StringComparison.Ordinal);
                Assert.NotEmpty(error.Message);
                Assert.DoesNotContain("::", error.Message);
            }

            // From here to ServerReply.Read the values are thrown away, since the check is that
            // nothing throws. Error and Result are read so that work done in their getters is
            // covered too.
            var result = new ServerRequestResult(text);
            _ = result.Error?.Code;
            _ = result.Result;
            _ = new ObjectServerResponseParser<FuzzReply>(body).GetResponse();
            _ = ServerReply.Read(Info(new Service(), body), out _, out _);

            foreach (var line in LineText.Parse(text))
            {
                foreach (var pair in line)
                {
                    // Reads as (key is empty) == (value is empty), so a half pair such as "k" with
                    // no value fails.
                    Assert.True(pair.Key.Length == 0 == (pair.Value.Length == 0), "a pair is whole or empty");
                    Assert.DoesNotContain("=", pair.Key + pair.Value);
                    Assert.DoesNotContain("\n", pair.Key + pair.Value);
                }
            }
        }
    }

    [Fact]
    public void The_time_client_takes_random_replies_without_throwing_and_only_ever_reports_a_real_time()
    {
        using var online = OnlineHarness.ForRequests();
        var client = new ServerTimeInternal(new Service());
        var times = new List<long>();
        var failures = 0;
        client.Complete = times.Add;
        client.Failed = _ => failures++;
        // A missing file counts as empty, so the comparison at the end also notices a file that
        // was created during the run.
        var prefsBefore = File.Exists(Prefs.FilePath) ? File.ReadAllBytes(Prefs.FilePath!) : [];
        var random = new Random(1202);

        for (var n = 0; n < Count; n++)
        {
            client.HandleReply(Info(client.Service, Body(random)));
        }

        Assert.All(times, t => Assert.InRange(t, 1, ServerTimeInternal.LatestTime));
        // Assert.All passes on an empty list, so this count is what shows that the replies reached
        // the callbacks.
        Assert.True(failures > 0);
        Assert.False(Prefs.IsDirty);
        Assert.Equal(prefsBefore, File.Exists(Prefs.FilePath) ? File.ReadAllBytes(Prefs.FilePath!) : []);
    }

    [Fact]
    public void The_country_client_takes_random_replies_without_throwing_and_keeps_nothing_it_did_not_report()
    {
        using var online = OnlineHarness.ForRequests();
        // Real starting values make an unwanted overwrite or clearing visible from the first reply
        // on.
        LocationInternal.CachedLocation = "NL";
        LocationInternal.ExpirationTimestamp = 1_700_000_000;
        var client = new LocationInternal(new Service());
        string? reported = null;
        client.Complete = code => reported = code;
        client.Failed = _ => { };
        var random = new Random(1203);

        for (var n = 0; n < Count; n++)
        {
            var cached = LocationInternal.CachedLocation;
            var expiry = LocationInternal.ExpirationTimestamp;
            // Cleared for each body, otherwise an earlier success would be taken for a report
            // about this one.
            reported = null;

            client.HandleReply(Info(client.Service, Body(random)));

            if (reported == null)
            {
                Assert.Equal(cached, LocationInternal.CachedLocation);
                Assert.Equal(expiry, LocationInternal.ExpirationTimestamp);
            }
            else
            {
                Assert.Matches("^[A-Za-z]{2}$", reported);
                Assert.Equal(reported, LocationInternal.CachedLocation);
            }
        }

        // After the whole run the stored text must match the value in memory, so the two cannot
        // have drifted apart.
        Assert.Equal(LocationInternal.ExpirationTimestamp.ToString(CultureInfo.InvariantCulture), Prefs.GetString(LocationInternal.ExpirationTimestampKey));
    }

    private sealed class FuzzReply : ServerObjectInfo
    {
        public int Amount { get; set; }
    }
}
