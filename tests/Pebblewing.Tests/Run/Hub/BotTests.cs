/*
 * Checks that the level bot repeats itself exactly, and uses it to rewrite the recorded scripts
 * when an environment variable asks. With the variable unset the recording test returns at once
 * and passes, so an ordinary run leaves the script files alone.
 */
using Xunit.Abstractions;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>The bot that records the campaign scripts.</summary>
public sealed class BotTests(ITestOutputHelper output)
{
    [Fact]
    public void The_bot_plays_the_same_way_every_time_and_wins_the_first_level()
    {
        var plan = new[] { (0, 0) };
        var first = LevelBot.Play(1, plan);
        var second = LevelBot.Play(1, plan);

        Assert.True(first.Won, $"died at x {first.DeathX}");
        Assert.Equal(first.Script, second.Script);
        Assert.Contains(" down ", first.Script);
    }

    /// <summary>
    /// Records the campaign scripts again when <see cref="CampaignScripts.RecordVariable"/> is set: 1 records every
    /// level's, a list of level numbers ("1,5") only those levels'.
    /// </summary>
    [Fact]
    public void Record_the_campaign_scripts_when_asked()
    {
        // The value "1" is matched before any list is parsed, so it means every level; "1," splits
        // into level 1 alone.
        var asked = Environment.GetEnvironmentVariable(CampaignScripts.RecordVariable);
        if (string.IsNullOrEmpty(asked))
        {
            return;
        }
        Directory.CreateDirectory(CampaignScripts.Folder);
        var levels = asked == "1"
            ? Enumerable.Range(1, LevelCount())
            : asked.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(l => int.Parse(l, System.Globalization.CultureInfo.InvariantCulture));
        // A list is parsed as the loop reaches each entry, so a bad number throws only after the
        // levels before it have been rewritten.
        foreach (var level in levels)
        {
            var run = LevelBot.Solve(level, output.WriteLine);
            File.WriteAllText(CampaignScripts.PathOf(level), run.Script);
        }
    }

    private static int LevelCount()
    {
        using var game = new HubGame();
        return Pebblewing.Levels.LevelInfoDatabaseManager.TotalLevels();
    }
}
