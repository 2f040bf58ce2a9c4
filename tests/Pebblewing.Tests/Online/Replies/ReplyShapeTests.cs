/*
 * Pins how each reply format is read, by calling the parsers on literal bodies without a game or a
 * server. ServerError handles "Error::code::message" text, ServerRequestResult the untyped JSON
 * view, ObjectServerResponseParser a typed object and LineText the delimited lines.
 * ServerReply.Read is tested last, as it decides between result, failure and unreadable for a
 * whole request, transport error included.
 */
using System.Text;
using Pebblewing.Online;

namespace Pebblewing.Tests.Online.Replies;

public sealed class ReplyShapeTests
{
    /// <summary>
    /// Error comes from the base class; one member of its own is enough to show whether payload and
    /// error are read side by side.
    /// </summary>
    private sealed class CreditsLikeReply : ServerObjectInfo
    {
        public int Amount { get; set; }
    }

    /// <summary>
    /// Null for code and message means that no error is created. Empty pieces are skipped before
    /// the first one is chosen, so ";;;Error::7::first;;;Error::8::second" gives 7. The message
    /// ends at the next "::", so "a::b" gives "a", and 99999999999 is rejected because it does not
    /// fit an int.
    /// </summary>
    public static TheoryData<string?, int?, string?> TextErrors => new()
    {
        { "Error::500024::User not found", 500024, "User not found" },
        { ";;;Error::7::first;;;Error::8::second", 7, "first" },
        { "Error::12::a::b", 12, "a" },
        { "Error::-3::negative", -3, "negative" },
        { "Error::12::", null, null },
        { "Error::12", null, null },
        { "error::12::lower case", null, null },
        { " Error::12::leading space", null, null },
        { "Error::twelve::not a number", null, null },
        { "Error::99999999999::too big", null, null },
        { "{\"status\":\"ok\"}", null, null },
        { "", null, null },
        { null, null, null },
        { ";;;;;;", null, null },
    };

    [Theory]
    [MemberData(nameof(TextErrors))]
    public void A_text_error_is_read_from_its_first_piece_only(string? body, int? code, string? message)
    {
        var error = ServerError.Create(body);

        Assert.Equal(code, error?.Code);
        Assert.Equal(message, error?.Message);
    }

    [Fact]
    public void The_untyped_view_reads_numbers_as_long_or_double_and_keeps_its_error_record()
    {
        // The code is quoted here and is read as the number 500024. There is no "result" member,
        // which is why Result is null at the end.
        var result = new ServerRequestResult("{\"error\":{\"code\":\"500024\",\"message\":\"unknown device\",\"details\":\"d\"},\"n\":5,\"f\":1.5,\"l\":[true,null,\"x\"]}");

        var error = result.Error;

        Assert.NotNull(error);
        // Asking twice must return the same record, not an equal one built again.
        Assert.Same(error, result.Error);
        Assert.Equal(500024L, error!.Code);
        Assert.Equal("unknown device", error.Message);
        Assert.Equal("d", error.Details);
        Assert.IsType<long>(result.DictionaryValue!["n"]);
        Assert.IsType<double>(result.DictionaryValue["f"]);
        Assert.Equal(new object?[] { true, null, "x" }, (List<object?>)result.DictionaryValue["l"]!);
        Assert.Null(result.Result);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":")]
    [InlineData("")]
    [InlineData("<html>500</html>")]
    public void Text_that_is_not_a_JSON_object_has_no_object_no_error_and_no_result(string body)
    {
        // Covers valid JSON of the wrong kind (an array, a string) as well as broken text; both
        // end in nulls instead of an exception.
        var result = new ServerRequestResult(body);

        Assert.Null(result.DictionaryValue);
        Assert.Null(result.Error);
        Assert.Null(result.Result);
    }

    [Fact]
    public void An_error_member_without_a_digit_code_still_counts_as_an_error()
    {
        // An unquoted 500024 gives code 0, unlike the quoted one. A missing error would give null
        // here, so the 0 also proves that the record exists.
        Assert.Equal(0, new ServerRequestResult("{\"error\":{\"code\":500024,\"message\":\"m\"}}").Error?.Code);
        Assert.NotNull(new ServerRequestResult("{\"error\":\"broken\"}").Error);
    }

    [Theory]
    [InlineData("{\"status\":\"ok\",\"error\":{\"code\":0,\"message\":\"\"},\"Amount\":3}", false, 3)]
    [InlineData("{\"status\":\"ok\",\"Amount\":4}", false, 4)]
    [InlineData("{\"error\":{\"code\":7,\"message\":\"nope\"}}", true, 0)]
    [InlineData("{\"error\":{\"code\":0,\"message\":\"zero but said\"}}", true, 0)]
    public void A_typed_reply_drops_an_empty_error_member(string body, bool hasError, int amount)
    {
        // An error is dropped only if it says nothing: code 0 with an empty message goes, while
        // code 0 with a text stays. Amount is 0 in the error rows because their bodies do not set
        // it.
        var reply = new ObjectServerResponseParser<CreditsLikeReply>(Encoding.UTF8.GetBytes(body)).GetResponse();

        Assert.NotNull(reply);
        Assert.Equal(hasError, reply!.Error != null);
        Assert.Equal(amount, reply.Amount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{not json")]
    [InlineData("{\"Amount\":\"x\"}")]
    public void A_typed_reply_over_an_empty_or_broken_body_is_none(string body)
    {
        // {"Amount":"x"} is well-formed JSON, but the value does not fit the int, and the whole
        // reply is refused, not returned with a default Amount.
        Assert.Null(new ObjectServerResponseParser<CreditsLikeReply>(Encoding.UTF8.GetBytes(body)).GetResponse());
    }

    [Fact]
    public void Line_text_drops_empty_lines_and_pieces_and_gives_the_empty_pair_for_anything_but_one_equals()
    {
        // The blank line and the empty pieces between separators vanish, leaving three lines. In
        // the second, "c=3=4", "nokey", "=v" and "k=" are not dropped: each leaves an empty pair,
        // so the line still has four entries.
        var lines = LineText.Parse("a=1;;;;;;b=2\n\n;;;c=3=4;;;nokey;;;=v;;;k=\nx=y");

        Assert.Equal(3, lines.Count);
        Assert.Equal(new[] { Pair("a", "1"), Pair("b", "2") }, lines[0]);
        Assert.Equal(new[] { Pair("", ""), Pair("", ""), Pair("", ""), Pair("", "") }, lines[1]);
        Assert.Equal(new[] { Pair("x", "y") }, lines[2]);
        Assert.Equal(Pair("k", "v"), LineText.KeyValueFromDelimitedString("k:v", ":"));
    }

    /// <summary>
    /// Each row gives body, outcome and failure message. An error member beats "status":"ok", a
    /// status other than ok fails with UnknownError, and an object with neither counts as a result.
    /// An error that is not an object fails with an empty message.
    /// </summary>
    public static TheoryData<string, ReplyOutcome, string> Readings => new()
    {
        { "{\"status\":\"ok\",\"result\":{\"timestamp\":5}}", ReplyOutcome.Result, "" },
        { "{\"timestamp\":5}", ReplyOutcome.Result, "" },
        { "{\"status\":\"fail\",\"result\":{\"timestamp\":5}}", ReplyOutcome.Failed, ServerReply.UnknownError },
        { "{\"error\":{\"code\":\"1\",\"message\":\"bad\"},\"status\":\"ok\"}", ReplyOutcome.Failed, "bad" },
        { "{\"error\":5}", ReplyOutcome.Failed, "" },
        { "Error::3::went wrong;;;{\"status\":\"ok\"}", ReplyOutcome.Failed, "went wrong" },
        { "[]", ReplyOutcome.Unreadable, "" },
        { "garbage", ReplyOutcome.Unreadable, "" },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void A_JSON_result_reply_is_read_error_first_then_status_then_result(string body, ReplyOutcome outcome, string failure)
    {
        var info = new ServiceRequestInfo(new Service(), 1, Encoding.UTF8.GetBytes(body), body, null, null);

        var got = ServerReply.Read(info, out var result, out var message);

        Assert.Equal(outcome, got);
        Assert.Equal(failure, message);
        // Only the first row has both an ok status and a result to hand over. {"timestamp":5}
        // counts as a Result too, yet its dictionary is empty, because values outside "result" are
        // not passed on.
        if (body.StartsWith("{\"status\":\"ok\"", StringComparison.Ordinal))
        {
            Assert.Equal(5L, result["timestamp"]);
        }
        else
        {
            Assert.Empty(result);
        }
    }

    [Fact]
    public void A_transport_error_wins_over_whatever_body_came_with_it()
    {
        var body = "{\"status\":\"ok\",\"result\":{\"timestamp\":5}}";
        // The body alone would read as a success, so the Failed outcome and its message can come
        // only from the transport error.
        var info = new ServiceRequestInfo(new Service(), 1, Encoding.UTF8.GetBytes(body), body, new HttpError(502, "HTTP/1.1 502 Bad Gateway", false), null);

        Assert.Equal(ReplyOutcome.Failed, ServerReply.Read(info, out _, out var message));
        Assert.Equal("HTTP/1.1 502 Bad Gateway", message);
    }

    private static KeyValuePair<string, string> Pair(string k, string v) => new(k, v);
}
