using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Score;

/// <summary>
/// The score gates of the campaign's pieces count: a recorded play of a level scores on its way to the end, and the
/// HUD shows what it scored. (The gates were built without their scoring component, so a level scored nothing.)
/// </summary>
public sealed class CampaignScoreTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void A_recorded_play_scores_through_the_gates_of_its_pieces_and_the_hud_shows_it(int level)
    {
        using var game = new HubGame(level);
        var script = ScriptedInputSource.Parse(File.ReadAllText(CampaignScripts.PathOf(level)));
        game.Input.Arm(script);

        var scoreAtWin = -1;
        for (var frame = 0; frame <= script.LastFrame && scoreAtWin < 0; frame++)
        {
            game.Step();
            if (game.State == GameState.Win)
            {
                scoreAtWin = ScoreManager.CurrentScore;
            }
        }

        Assert.True(scoreAtWin > 0, $"level {level} was won with a score of {scoreAtWin}");
        game.Step(30);
        var shown = ((GameplayUIController)PebblewingGameManager.GameScene!.GameplayUIController!).ScoreText!.Text;
        Assert.Equal(ScoreManager.CurrentScore.ToString(System.Globalization.CultureInfo.InvariantCulture), shown);
    }
}
