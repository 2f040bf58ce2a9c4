using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Levels.Challenge;

namespace Pebblewing.Tests.Levels.Endless;

/// <summary>The endless stream of a challenge run, started through the hub in the real game.</summary>
public sealed class EndlessStreamTests
{
    private static void UseTiers(ChallengeGame game, string missionId, int attempt, params (string Key, string Starter, string Pool)[] rows)
    {
        game.Config.EnableFeatures.ProgressiveLiveEvent = true;
        game.Config.EventTierLevel = new List<LiveEventLevelTierConfig>();
        foreach (var (key, starter, pool) in rows)
        {
            game.Config.EventTierLevel.Add(new LiveEventLevelTierConfig { TierLevel = key, StarterPieceSeries = starter, RandomPiecePool = pool });
        }
        GameServices.Current!.Provide(new EventRunChallenges(new FakeChallengeSource { CurrentMissionId = missionId, CurrentAttempt = attempt }));
    }

    // The bad names' reports are the only errors: nothing threw.
    private static void AssertOnlyReportedErrors(ChallengeGame game) =>
        Assert.All(game.Hub.Harness.Errors, e => Assert.Contains(game.Reports, r => e.Contains(r, StringComparison.Ordinal)));

    [Fact]
    public void A_starter_series_of_three_alternates_with_padding_and_the_first_window_is_half_padding()
    {
        using var game = new ChallengeGame();
        UseTiers(game, "M", 2, ("M_2", "BK1,ST3,SP2", "WL3"));
        game.StartChallenge(GameType.LiveEventChallenge);

        Assert.Equal(
            new[] { "BK1", "PC3", "ST3", "PC3", "SP2", "PC3", "WL3", "PC3", "WL3", "PC3" },
            game.WindowNames());
        Assert.Equal(EndlessLevelGenerator.PRE_RENDER_DISTANCE, game.Generator.LaidCount);
        // Laid edge to edge from the level's start.
        var x = 0f;
        foreach (var piece in game.Generator.Window)
        {
            Assert.Equal(x, piece!.Transform.Position.X, 3);
            x += piece.LevelPieceWidth;
        }
        Assert.Equal(x, game.Generator.CurrentEndlessWidth, 3);
    }

    public static TheoryData<string, int, string> TierKeys() => new()
    {
        // The attempt's own row when there is one.
        { "M_2", 2, "BK1" },
        // Keys compare exactly: a lower-case mission is another mission, so the mission's "_ED" row holds.
        { "m_2", 2, "SP2" },
        // Another attempt's row is not this attempt's.
        { "M_3", 2, "SP2" },
    };

    [Theory]
    [MemberData(nameof(TierKeys))]
    public void The_tier_row_is_the_attempts_own_else_the_missions_ED_row(string attemptKey, int attempt, string firstPiece)
    {
        using var game = new ChallengeGame();
        UseTiers(game, "M", attempt, (attemptKey, "BK1", "BK1"), ("M_ED", "SP2", "SP2"));
        game.StartChallenge(GameType.LiveEventChallenge);

        Assert.Equal(firstPiece, game.WindowNames()[0]);
    }

    [Fact]
    public void A_daily_challenge_never_uses_the_tier_table()
    {
        using var game = new ChallengeGame();
        UseTiers(game, "M", 1, ("M_1", "ZZ1,ZZ1,ZZ1,ZZ1,ZZ1", "ZZ1"));
        game.Config.EndlessPieceListConfig = new List<EndlessPieceConfig>
        {
            new() { PieceName = "BK2", IsEnabled = true },
            new() { PieceName = "ZZ1", IsEnabled = false },
        };
        game.StartChallenge(GameType.DailyChallenge);

        Assert.Equal(new[] { "BK2" }, game.Generator.RandomPool);
        Assert.Empty(game.Generator.StarterQueue);
        Assert.Equal(new[] { "BK2", "PC3", "BK2", "PC3", "BK2", "PC3", "BK2", "PC3", "BK2", "PC3" }, game.WindowNames());
    }

    private sealed class FirstOfEveryRange : IRandomSource
    {
        public float Value() => 0f;

        public int Range(int minInclusive, int maxExclusive) => minInclusive;
    }

    public static TheoryData<string, string, string[], string> BadNames() => new()
    {
        // An unknown name in the series and an empty one between two commas are each skipped and reported.
        { "BK1,NOPE,,ST3", "SP2", new[] { "BK1", "PC3", "ST3", "PC3", "SP2" }, "LevelPiece not found: NOPE" },
        // An unknown name in the pool is dropped once found, so every later draw lays a real piece.
        { "BK1", "NOPE,NOPE,SP2", new[] { "BK1", "PC3", "SP2", "PC3", "SP2" }, "LevelPiece not found: NOPE" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void A_name_that_yields_no_piece_is_skipped_and_reported(string starter, string pool, string[] firstPieces, string report)
    {
        using var game = new ChallengeGame();
        UseTiers(game, "M", 1, ("M_1", starter, pool));
        // Draws take the pool's first name, so a bad name in it is certainly drawn (at random, three good draws in
        // a row would never try it).
        GameRandom.Source = new FirstOfEveryRange();
        game.StartChallenge(GameType.LiveEventChallenge);

        Assert.Equal(firstPieces, game.WindowNames().GetRange(0, firstPieces.Length));
        Assert.Contains(report, game.Reports);
        Assert.False(game.Generator.IsStopped);
        AssertOnlyReportedErrors(game);
    }

    public static TheoryData<string, string, int> NothingToLay() => new()
    {
        // An empty pool after a short series: the stream ends behind the series.
        { "BK1,ST3", "", 4 },
        // Every name bad: nothing is laid at all.
        { "NOPE", "GONE,,GONE", 0 },
    };

    [Theory]
    [MemberData(nameof(NothingToLay))]
    public void A_stream_with_nothing_left_to_lay_ends_with_the_level_end_behind_its_last_piece(string starter, string pool, int laid)
    {
        using var game = new ChallengeGame();
        UseTiers(game, "M", 1, ("M_1", starter, pool));
        PebblewingGameManager.StartLiveEventChallenge();
        game.Hub.Until(() => PebblewingGameManager.GameScene is EndlessSceneManager { LevelGenerator.IsStopped: true }, 900, "the stream's end");

        var generator = game.Generator;
        Assert.Equal(laid, generator.LaidCount);
        Assert.True(generator.LevelEndTrigger!.ActiveSelf);
        Assert.True(generator.LevelEndTileLayer!.ActiveSelf);
        Assert.Equal(generator.CurrentEndlessWidth, generator.LevelEndTrigger.Transform.LocalPosition.X, 3);
        Assert.Contains(EndlessLevelGenerator.StreamEndedMessage, game.Reports);
        game.Hub.Step(30);
        AssertOnlyReportedErrors(game);
    }

    [Fact]
    public void A_progressive_run_without_a_tier_row_plays_the_enabled_endless_pieces_and_says_so()
    {
        using var game = new ChallengeGame();
        UseTiers(game, "M", 1, ("Other_1", "ZZ1", "ZZ1"));
        game.StartChallenge(GameType.LiveEventChallenge);

        Assert.Contains(EndlessLevelGenerator.MissingTierMessage + "M", game.Reports);
        var enabled = game.Config.FindAllEnabledEndlessPieces().ConvertAll(r => r.PieceName);
        Assert.Equal(enabled, game.Generator.RandomPool);
        Assert.Contains(game.WindowNames()[0], enabled);
    }
}
