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

    /// <summary>Records every campaign level's script again when <see cref="CampaignScripts.RecordVariable"/> is 1.</summary>
    [Fact]
    public void Record_the_campaign_scripts_when_asked()
    {
        if (Environment.GetEnvironmentVariable(CampaignScripts.RecordVariable) != "1")
        {
            return;
        }
        Directory.CreateDirectory(CampaignScripts.Folder);
        for (var level = 1; level <= LevelCount(); level++)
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
