using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Skins;
using Pebblewing.Tests.Persistence;

namespace Pebblewing.Tests.Events.Community;

/// <summary>
/// The shipped community event against the game server as the README has an operator switch it on: three players
/// (three data folders) with brackets of two, their runs' eggs raising their own bracket's goal, a claim paying once
/// across a relaunch, and past the end the goose granted once at the next title.
/// </summary>
public sealed class CommunityEventServerTests : IDisposable
{
    private readonly LaunchFolder _Folder = new("community-server");

    public void Dispose() => _Folder.Dispose();

    private string Player(string name) => Path.Combine(_Folder.DataPath, name);

    // Each launch comes a while after the last on the server's clock, as a player's do: a score stamped before the
    // player's last one is refused as a replay.
    private static EventGame Launch(Pebblewing.Tests.Online.Server.LoopbackGameServer server, string data)
    {
        server.Game.Clock.Set(server.Game.Clock.Now.AddMinutes(10));
        return new EventGame(server, data);
    }

    private static int CountInAnalyticsFiles(string dataPath, string text)
    {
        var most = 0;
        foreach (var file in Directory.EnumerateFiles(dataPath, "*.jsonl", SearchOption.AllDirectories))
        {
            most = Math.Max(most, File.ReadLines(file).Count(line => line.Contains(text, StringComparison.Ordinal)));
        }
        return most;
    }

    [Fact]
    public void Three_players_fill_brackets_of_two_their_eggs_raise_their_goal_a_claim_pays_once_and_the_end_grants_the_goose_once()
    {
        // Day two of 21: the community is not behind the event's time by more than a tenth, so no simulated rows.
        using var server = CommunityServer.Start(CommunityServer.EggDriveStart.AddDays(2), maxMembers: 2, CommunityServer.Requirement("2", 3));
        var eggs = new Dictionary<string, int>();
        foreach (var name in new[] { "ann", "bob", "cat" })
        {
            using var game = Launch(server, Player(name));
            game.WaitForCommunityEvent();
            // Before a first score the server has no bracket for the player: the own row alone, unranked.
            if (name == "ann")
            {
                var alone = game.FetchRows();
                Assert.Equal(("0", "1", true), (alone.Single().Score, alone.Single().Rank, alone.Single().IsPlayer));
            }
            game.PlayRunLaying(3);
            game.WaitForSubmission();
            eggs[name] = CommunityEventMissionManager.PlayerProgressForLayEggMainMission();
        }

        int Goal(string name, out List<GlobalLeaderboardObject> rows)
        {
            using var game = Launch(server, Player(name));
            game.WaitForCommunityEvent();
            rows = game.FetchRows();
            Assert.Equal(eggs[name].ToString(System.Globalization.CultureInfo.InvariantCulture), rows.Single(r => r.IsPlayer).Score);
            return CommunityEventMissionManager.TotalProgressForLayEggsMainMission();
        }

        // Ann and Bob share the first bracket; Cat, arriving when it was full, is alone in a second one.
        Assert.Equal(eggs["ann"] + eggs["bob"], Goal("ann", out var annRows));
        Assert.Equal(2, annRows.Count);
        Assert.Equal(["1", "2"], annRows.Select(r => r.Rank));
        Assert.Equal(eggs["ann"] + eggs["bob"], Goal("bob", out _));
        Assert.Equal(eggs["cat"], Goal("cat", out var catRows));
        Assert.Single(catRows);

        // Another run of Cat's raises the goal of Cat's bracket by its eggs, and Cat claims the egg mission.
        using (var cat = Launch(server, Player("cat")))
        {
            cat.WaitForCommunityEvent();
            var mission = CommunityEventMissionManager.GetIndividualMissions()!.Single(m => m.Identifier == "2");
            Assert.True(mission.HasReachedRequiredProgress);
            cat.PlayRunLaying(2);
            cat.WaitForSubmission();
            Assert.Equal(CommunityEventMissionManager.PlayerProgressForLayEggMainMission(), CommunityEventMissionManager.TotalProgressForLayEggsMainMission());
            Assert.True(CommunityEventMissionManager.TotalProgressForLayEggsMainMission() >= eggs["cat"] + 2);

            var coins = cat.Save.CoinCount;
            Assert.True(CommunityEventMissionManager.CompleteMission(mission));
            Assert.False(CommunityEventMissionManager.CompleteMission(mission));
            Assert.Equal(coins + 150, cat.Save.CoinCount);
            server.Game.Clock.Set(server.Game.Clock.Now.AddMinutes(10));
            cat.Relaunch();
            cat.WaitForCommunityEvent();
            Assert.Equal(coins + 150, cat.Save.CoinCount);
            var relaunched = CommunityEventMissionManager.GetIndividualMissions()!.Single(m => m.Identifier == "2");
            Assert.True(relaunched.IsCompleted);
            Assert.False(CommunityEventMissionManager.CompleteMission(relaunched));
            Assert.Equal(coins + 150, cat.Save.CoinCount);
        }

        // Past the end: the next launch grants the goose once, to a player who took part though the goal was missed.
        // (The title's chain reaches its last step only for a player who has won a level; Ann has won her first.)
        using (var ann = Launch(server, Player("ann")))
        {
            ann.WaitForCommunityEvent();
            ann.Save.LevelProgressionData.CurrentClassicLevel = 2;
            ann.Save.LevelProgressionData.TotalLevelsFinished = 1;
            PersistenceManager.SaveWithModifications(null);
            ann.Step(5);
            server.Game.Clock.Set(CommunityServer.EggDriveEnd.AddDays(1));
            ann.Relaunch();
            var entry = ann.Save.CommunityEventProgressData.Single(e => e.CommunityEventIdentifier == CommunityServer.EggDriveKey);
            ann.Until(() => entry.HasClaimedSkinReward, EventGame.BootFrames, "the end reward");
            Assert.False(CommunityEventManager.IsActive);
            Assert.True(SkinUnlockRuleDatabaseManager.FindRuleWithID(CommunityServer.GooseRule)!.IsUnlocked);
            Assert.Contains(CommunityServer.GooseRule, ann.Save.SkinProgressionData.UnlockedPlayerSkins);
            ann.Relaunch();
            ann.Step(120);
            Assert.Equal(1, CountInAnalyticsFiles(ann.Harness.DataPath, "Community_Skin_Rewarded"));
        }
    }
}
