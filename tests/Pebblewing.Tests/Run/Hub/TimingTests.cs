using Pebblewing.Framework;
using Pebblewing.Levels;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>
/// The campaign asks for timing: a press held for the whole level, or a steady tap with no eye on what comes, loses
/// the level, played through the real game from the title on.
/// </summary>
public sealed class TimingTests
{
    /// <summary>The first level that holding the press for the whole run loses.</summary>
    public const int FirstLevelHoldingLoses = 3;

    /// <summary>The first level that a tap every half second loses.</summary>
    public const int FirstLevelTappingLoses = 9;

    /// <summary>Frames between two taps of the steady tapper (half a second at 60 frames a second).</summary>
    public const int TapEvery = 30;

    public static TheoryData<int> LevelsFrom(int first)
    {
        var data = new TheoryData<int>();
        foreach (var level in CampaignScripts.Levels())
        {
            if (level >= first)
            {
                data.Add(level);
            }
        }
        return data;
    }

    public static TheoryData<int> HoldingLevels() => LevelsFrom(FirstLevelHoldingLoses);

    public static TheoryData<int> TappingLevels() => LevelsFrom(FirstLevelTappingLoses);

    [Theory]
    [MemberData(nameof(HoldingLevels))]
    public void Holding_the_press_for_the_whole_level_loses(int level)
    {
        var outcome = Play(level, frame => true);
        Assert.True(outcome == GameState.Death, $"level {level}: holding the press reached {outcome}");
    }

    [Theory]
    [MemberData(nameof(TappingLevels))]
    public void A_steady_tap_every_half_second_loses(int level)
    {
        var outcome = Play(level, frame => frame % TapEvery == 0);
        Assert.True(outcome == GameState.Death, $"level {level}: a tap every {TapEvery} frames reached {outcome}");
    }

    // Starts the run and presses as told each frame until the run ends: the state it ended in (Win or Death), or
    // InGame when the level took longer than any play of it does.
    internal static GameState Play(int level, Func<int, bool> pressed)
    {
        using var game = new HubGame(level);
        game.StartRun();
        game.Input.Position = LevelBot.PlayPoint;
        for (var frame = 0; frame < LevelBot.MaxLevelFrames; frame++)
        {
            game.Input.Held = pressed(frame);
            game.Step();
            if (game.State is GameState.Win or GameState.Death)
            {
                return game.State;
            }
        }
        return game.State;
    }
}
