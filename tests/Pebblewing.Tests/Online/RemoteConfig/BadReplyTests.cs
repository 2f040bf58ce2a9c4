/*
 * Feeds ten thousand generated malformed replies through the remote configuration path of a booted
 * game and checks that the installed configuration is untouched. BadReply assembles the text from
 * a seeded random generator. The test then passes each reply through FlightsServerResponseParser,
 * RemoteConfigReader and ConfigManagerComponent.ApplyReply, and compares the configuration once at
 * the end.
 */
using System.Text;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Online.RemoteConfig;

[Trait(TestCategory.Name, TestCategory.Long)]
public sealed class BadReplyTests
{
    /// <summary>
    /// Each entry is a configuration type and a member, split at '|' by BadReply. Numbers, switches
    /// and an address are mixed.
    /// </summary>
    private static readonly string[] _Members =
    [
        "GameConfig|FlightsRequestInterval", "GameConfig|CoinShakeDuration", "GameConfig|StartFlipAnimationEnabled",
        "GameConfig|MoreGamesURL", "GameConfig|ServerTestTimeout", "EnableFeatures|SlotMachine", "PhysicsConfig|BirdStackedWeight",
    ];

    /// <summary>
    /// Members and values are paired at random, so a value added here must be unfit for every entry
    /// in _Members. "900", for example, would be a valid FlightsRequestInterval and make the test
    /// fail.
    /// </summary>
    private static readonly string[] _BadValues =
    [
        "abc", "1e999", "-1e999", "NaN", "Infinity", "99999999999999999999", "-5", "0x10", "yes", "tru", "1,5",
        "http://pebblewing.com/x", "https://evil.example/x", "ftp://pebblewing.com", "javascript:x", "\u0000", "=", "-",
    ];

    private static readonly string[] _Tables = ["LevelConfig", "WorldPacks", "EndlessPieceListConfig", "EventTierLevel"];

    /// <summary>A reply built to be wrong: wrong-typed values for real members, broken rows, empty tables, noise.</summary>
    private static string BadReply(Random random)
    {
        var text = new StringBuilder();
        // The upper bound is exclusive, so a reply has one to seven lines.
        var lines = random.Next(1, 8);
        for (var i = 0; i < lines; i++)
        {
            switch (random.Next(7))
            {
                case 0:
                    // With CoinShakeDuration and NaN this gives
                    // "dataType=GameConfig;;;dataValue=ConfigKey=CoinShakeDuration;ConfigValue=NaN;;;m":
                    // a correct frame around a wrong value.
                    var member = _Members[random.Next(_Members.Length)].Split('|');
                    text.Append("dataType=").Append(member[0]).Append(";;;dataValue=ConfigKey=").Append(member[1])
                        .Append(";ConfigValue=").Append(_BadValues[random.Next(_BadValues.Length)]).Append(";;;m");
                    break;
                case 1:
                    text.Append("dataType=").Append(_Tables[random.Next(_Tables.Length)]).Append(";;;dataValue=Nope=1;Level=x;;;m");
                    break;
                case 2:
                    // A real key with no ConfigValue and no closing separator.
                    text.Append("dataType=GameConfig;;;dataValue=ConfigKey=LiveOpsLevel");
                    break;
                case 3:
                    // Gives either a flight that is not a number, such as "flight=v123", or a hash
                    // name with no '=' before the digits.
                    text.Append(random.Next(2) == 0 ? "flight=v" : "lastUpdateHash").Append(random.Next());
                    break;
                case 4:
                    var bytes = new byte[random.Next(1, 40)];
                    random.NextBytes(bytes);
                    // Byte sequences that are not valid UTF-8 become replacement characters here,
                    // and control characters can come through.
                    text.Append(Encoding.UTF8.GetString(bytes));
                    break;
                case 5:
                    text.Append("dataType=;;;dataValue=;;;");
                    break;
                default:
                    text.Append(";;;dataType=dataValue=;;;=;;;===");
                    break;
            }
            text.Append(random.Next(3) == 0 ? "\r\n" : "\n");
        }
        var reply = text.ToString();
        // About one reply in four is cut at a random length. The +1 lets the cut fall anywhere
        // from nothing to the whole text.
        return random.Next(4) == 0 ? reply[..random.Next(reply.Length + 1)] : reply;
    }

    [Fact]
    public void Ten_thousand_bad_replies_leave_the_installed_configuration_as_it_was()
    {
        using var harness = GameHarness.BootGame();
        Assert.True(harness.RunUntilSceneActive(PebblewingGame.GameScene));
        var config = SharedAppConfig.LocalConfig!;
        var before = ConfigJson.Serialize(config);
        var reader = new RemoteConfigReader();
        // The fixed seed makes the same replies on each run, so a failure can be repeated.
        var random = new Random(1234);

        for (var i = 0; i < 10_000; i++)
        {
            var reply = BadReply(random);
            var map = new FlightsServerResponseParser(Encoding.UTF8.GetBytes(reply)).GetResponse();
            var json = reader.ToJson(map, new List<string>());
            ConfigManagerComponent.ApplyReply(json);
        }

        // Identity catches a configuration that was replaced, and the serialized text catches one
        // that was changed in place.
        Assert.Same(config, SharedAppConfig.LocalConfig);
        Assert.Equal(before, ConfigJson.Serialize(config));
    }
}
