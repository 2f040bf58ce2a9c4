using System.Text.Json;
using Pebblewing.Online;

namespace Pebblewing.Tests.Online.RemoteConfig;

public sealed class ReplyGrammarTests
{
    private static string Parse(string text) => JsonSerializer.Serialize(FlightsServerResponseParser.GetParsedData(text));

    [Theory]
    // A flight line, a hash line and one keyed row in the ConfigKey form.
    [InlineData("flight=42;;;x\nlastUpdateHash=abc\ndataType=GameConfig;;;dataValue=ConfigKey=LiveOpsLevel;ConfigValue=7;;;meta",
        "{\"FlightVersion\":\"42\",\"LastUpdateHash\":\"abc\",\"GameConfig\":{\"LiveOpsLevel\":\"7\"}}")]
    // The first hash line wins.
    [InlineData("lastUpdateHash=one\nlastUpdateHash=two", "{\"LastUpdateHash\":\"one\"}")]
    // A "-" value leaves the field out of its record; a doubled "=" counts as one; three texts on "=" are dropped.
    [InlineData("dataType=LevelConfig;;;dataValue=Level=1;Theme=-;Pieces==a;Odd=b=c;;;m",
        "{\"LevelConfig\":[{\"Level\":\"1\",\"Pieces\":\"a\"}]}")]
    // Two pieces only: skipped, so nothing is left.
    [InlineData("dataType=GameConfig;;;dataValue=key=a;value=b", "{}")]
    // Key form: the later row of one key stands.
    [InlineData("dataType=T;;;dataValue=key=a;value=1;;;m\ndataType=T;;;dataValue=key=a;value=2;;;m", "{\"T\":{\"a\":\"2\"}}")]
    // The first row of a name decides its shape; a row of the other shape is skipped.
    [InlineData("dataType=T;;;dataValue=A=1;;;m\ndataType=T;;;dataValue=key=a;value=2;;;m", "{\"T\":[{\"A\":\"1\"}]}")]
    // A keyed row whose value was "-" lacks its value entry and is skipped, the type still exists.
    [InlineData("dataType=T;;;dataValue=key=a;value=-;;;m", "{\"T\":{}}")]
    // No "dataValue=" in the second piece: skipped without creating the type.
    [InlineData("dataType=T;;;dataValuex;;;m", "{}")]
    [InlineData("", "{}")]
    [InlineData("\n\n\n;;;;;;===\n", "{}")]
    public void Reply_lines_read_into_the_map(string reply, string expected) => Assert.Equal(expected, Parse(reply));

    [Theory]
    [InlineData("a=b", "a", "b")]
    [InlineData("a==b", "a", "b")]
    [InlineData("a=b=c", "", "")]
    [InlineData("=b", "", "")]
    [InlineData("a", "", "")]
    public void A_piece_splits_into_a_pair_only_when_it_has_two_sides(string piece, string key, string value) =>
        Assert.Equal((key, value), FlightsServerResponseParser.KeyValueFromDelimitedString(piece, "="));
}
