/*
 * Checks the content the game ships and the rules for reading it. The first tests walk the
 * packaged pieces and the default campaign, and fail with the name of the piece or level at fault.
 * The reader tests pass small JSON texts to LevelPieceReader and check the piece or the reason it
 * was refused. The last ones cover names: which strings the catalogue accepts and what a
 * LevelPieceSeries does with unknown or empty ones.
 */
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Tests.Levels;

public sealed class LevelPieceContentTests
{
    /// <summary>
    /// A piece that cannot be read fails with the catalogue's own explanation. The name inside the
    /// data must equal its catalogue key, since level rows refer to pieces by that key.
    /// </summary>
    [Fact]
    public void EveryPackagedPieceReadsAndTheSetHasRoomToGrow()
    {
        var names = LevelPieceCatalogue.PieceNames;
        Assert.True(names.Count >= 15, "at least 15 pieces");
        Assert.Contains("PC3", names);
        foreach (var name in names)
        {
            var piece = LevelPieceCatalogue.Find(name);
            Assert.True(piece?.Template != null, name + ": " + LevelPieceCatalogue.GetProblem(name));
            Assert.Equal(name, piece!.Template!.Name);
        }
        Assert.Null(LevelPieceCatalogue.Find("PC3")!.Template!.Checkpoint);
        Assert.Empty(LevelPieceCatalogue.Find("PC3")!.Template!.MovingBlocks);
    }

    /// <summary>
    /// Ties the tables of the default configuration together: the world packs' level counts must
    /// add up to the number of rows, and the orders must run from 1 without gaps. Adding a level
    /// therefore means enlarging a pack as well. Disabled rows are checked along with the enabled
    /// ones.
    /// </summary>
    [Fact]
    public void TheDefaultCampaignIsBuiltOnlyFromPackagedPiecesAcrossThreeWorldPacks()
    {
        var config = LocalConfigFeature.CreateDefault();
        var enabled = config.LevelConfig.Where(l => l.IsEnabled).ToList();
        Assert.True(enabled.Count >= 20, "at least 20 levels");
        Assert.True(config.WorldPacks.Count >= 3, "at least 3 world packs");
        Assert.Equal(config.LevelConfig.Count, config.WorldPacks.Sum(p => p.LevelCount));
        Assert.Equal(Enumerable.Range(1, config.LevelConfig.Count), config.LevelConfig.Select(l => l.LevelOrder).Order());
        foreach (var level in config.LevelConfig)
        {
            var names = level.LevelPieces.Split(':');
            foreach (var name in names)
            {
                Assert.True(LevelPieceCatalogue.Find(name) != null, $"level {level.LevelOrder} names unknown piece {name}");
            }
            // A revive before the first checkpoint needs a revive point that exists from the start.
            Assert.True(LevelPieceBaseScript.HasCheckpoint(LevelPieceCatalogue.Find(names[0])!.Template, out _),
                $"level {level.LevelOrder} starts without a revive point");
            // The fail-safe is where play goes when the next level cannot be found: never back to the same level.
            Assert.True(level.NextLevelFailSafe != level.LevelOrder, $"level {level.LevelOrder} fails over to itself");
            Assert.InRange(level.NextLevelFailSafe, 1, config.LevelConfig.Count);
        }
    }

    /// <summary>
    /// A level's length is the sum of its piece widths. The first pack's level count sets the size
    /// of both samples, taken from the two ends of the campaign, and the later average must be more
    /// than 1.3 times the earlier one.
    /// </summary>
    [Fact]
    public void LaterWorldPacksAskForMoreThanEarlierOnes()
    {
        var config = LocalConfigFeature.CreateDefault();
        var lengths = config.LevelConfig.OrderBy(l => l.LevelOrder)
            .Select(l => l.LevelPieces.Split(':').Sum(n => LevelPieceCatalogue.Find(n)!.Template!.Width)).ToList();
        var first = config.WorldPacks.OrderBy(p => p.Order).First().LevelCount;
        Assert.True(lengths.Skip(lengths.Count - first).Average() > lengths.Take(first).Average() * 1.3,
            "the last world pack's levels are longer than the first's");
    }

    /// <summary>
    /// Each text breaks one rule, and the second value is a word the reason must contain, in any
    /// letter case. Numbers in place of names are refused for both the kind and the tags. The 1e30
    /// coin is a finite number, so a check for infinity alone would not catch it. A null list entry
    /// must give a reason and not an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"Name":"X","Width":0}""", "width")]
    [InlineData("""{"Name":"X","Width":10,"Terrain":[{"X":0,"Y":0,"W":-1,"H":1}]}""", "positive size")]
    [InlineData("""{"Name":"X","Width":10,"Terrain":[{"X":0,"Y":0,"W":1,"H":1,"Tags":["PlayerHead"]}]}""", "tag")]
    [InlineData("""{"Name":"X","Width":10,"Terrain":[{"X":0,"Y":0,"W":1,"H":1,"Tags":["8"]}]}""", "tag")]
    [InlineData("""{"Name":"X","Width":10,"Terrain":[{"X":0,"Y":0,"W":1,"H":1,"Kind":"Lava"}]}""", "JSON")]
    [InlineData("""{"Name":"X","Width":10,"Terrain":[{"X":0,"Y":0,"W":1,"H":1,"Kind":2}]}""", "JSON")]
    [InlineData("""{"Name":"X","Width":10,"Coins":[{"X":1e30,"Y":0}]}""", "coin")]
    [InlineData("""{"Name":"X","Width":10,"MovingBlocks":[{"X":0,"Y":0,"W":1,"H":1,"TravelTime":-1}]}""", "moving block")]
    [InlineData("""{"Name":"X","Width":10,"Checkpoint":{"X":0,"Y":0,"W":1,"H":1,"ReviveX":"a"}}""", "JSON")]
    [InlineData("""{"Name":"X","Width":10,"Terrain":[null]}""", "terrain")]
    [InlineData("""{"Name":"X","Width":10,"RevivePoint":{"X":1,"Y":1},"Checkpoint":{"X":0,"Y":0,"W":1,"H":1}}""", "not both")]
    [InlineData("not json", "JSON")]
    [InlineData("", "empty")]
    public void BrokenPieceDataIsRefusedWithAReason(string json, string reason)
    {
        Assert.Null(LevelPieceReader.Read(json, out var error));
        Assert.Contains(reason, error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// One rewarded enemy, on the ground or in the air, is enough to mark the piece. The second
    /// flying enemy has no Rewarded key, so the first row also shows that a missing key counts as
    /// not rewarded.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void EnemyPlacesAreReadAndARewardedOneMarksThePiece(bool rewardedOnGround, bool rewardedInTheAir, bool marked)
    {
        // With two dollar signs, single braces are plain JSON and double ones insert a value. The
        // flags are spelled out because a C# bool would print as True, which is not valid JSON.
        var json = $$"""
            {"Name":"E","Width":12,
             "GroundEnemies":[{"X":4,"Y":0,"Rewarded":{{(rewardedOnGround ? "true" : "false")}}}],
             "FlyingEnemies":[{"X":8,"Y":3,"Rewarded":{{(rewardedInTheAir ? "true" : "false")}}},{"X":9,"Y":4}]}
            """;

        var piece = LevelPieceReader.Read(json, out var error);

        Assert.Null(error);
        Assert.Equal((1, 2), (piece!.GroundEnemies.Count, piece.FlyingEnemies.Count));
        Assert.Equal(3f, piece.FlyingEnemies[0].Y);
        Assert.Equal(marked, piece.HasRewardedEnemy);
    }

    /// <summary>
    /// With an empty tag list the kind decides, and a moving block gets the moving tag in place of
    /// the static one. A list that is given replaces this choice: the last row is a plain block,
    /// yet it also gets the fever tag.
    /// </summary>
    [Theory]
    [InlineData(TerrainKind.Block, new string[0], false, ObjectTag.TerrainStatic)]
    [InlineData(TerrainKind.Stone, new string[0], false, ObjectTag.TerrainStatic | ObjectTag.TerrainIndestructible)]
    [InlineData(TerrainKind.Spike, new string[0], false, ObjectTag.TerrainSpike)]
    [InlineData(TerrainKind.Block, new string[0], true, ObjectTag.TerrainMoving)]
    [InlineData(TerrainKind.Block, new[] { "TerrainFever", "TerrainStatic" }, false, ObjectTag.TerrainFever | ObjectTag.TerrainStatic)]
    public void TerrainTagsComeFromTheListOrTheKind(TerrainKind kind, string[] tags, bool moving, ObjectTag expected)
    {
        var box = new TerrainBoxData { W = 1, H = 1, Kind = kind, Tags = tags.ToList() };
        Assert.Equal(expected, LevelPieceReader.ResolveTags(box, moving));
    }

    /// <summary>
    /// Lookup goes by exact key: PC3 exists, but its path, its file name and its lower-case form
    /// are all unknown. A level row therefore cannot reach other files through a piece name.
    /// </summary>
    [Theory]
    [InlineData("../config/default")]
    [InlineData("levels/pieces/PC3")]
    [InlineData("PC3.json")]
    [InlineData("config/default.json")]
    [InlineData("/etc/passwd")]
    [InlineData("pc3")]
    public void NamesAreCatalogueKeysNeverPaths(string name)
    {
        Assert.False(LevelPieceCatalogue.Contains(name));
        Assert.Null(LevelPieceCatalogue.Find(name));
    }

    /// <summary>
    /// The row names the unknown piece twice and has one empty entry, yet just one report is
    /// expected: repeats are folded and the empty entry is dropped silently. The known pieces keep
    /// their order, and PC1 is the same catalogue object both times.
    /// </summary>
    [Fact]
    public void UnknownNamesOfALevelRowAreSkippedAndReportedOnce()
    {
        using var game = new LevelTestGame();
        game.WatchReports();
        var row = new LevelInfo { LevelPieces = "PC1:../config/default:PC3::PC1:../config/default" };

        var series = new LevelPieceSeries().Init(row);

        Assert.Equal(new[] { "PC1", "PC3", "PC1" }, series.LevelPieceObjects.Select(p => p.PieceID));
        Assert.Same(series.LevelPieceObjects[0], series.LevelPieceObjects[2]);
        Assert.Equal(LevelPieceSeries.PieceNotFoundMessage + "../config/default", Assert.Single(game.Reports));
    }

    /// <summary>
    /// LoadLevelPieces returns the names it could not find, here the single empty one, and leaves
    /// it to the caller to report them. Init with a plain string takes the two known pieces and
    /// stays silent, unlike a level row with unknown names.
    /// </summary>
    [Fact]
    public void APlainListKeepsEmptyEntriesAndReportsNothing()
    {
        using var game = new LevelTestGame();
        game.WatchReports();

        var series = new LevelPieceSeries();
        var missing = series.LoadLevelPieces("PC1::PC3".Split(LevelPieceSeries.LevelPiecesSeparator));
        var plain = new LevelPieceSeries().Init("PC1::PC3");

        Assert.Equal(new[] { string.Empty }, missing);
        Assert.Equal(2, plain.LevelPieceObjects.Count);
        Assert.Empty(game.Reports);
    }

    /// <summary>
    /// Registration applies a width check too, so pieces made in code cannot get round it. The
    /// lookup afterwards proves that the piece was refused before it was stored.
    /// </summary>
    [Fact]
    public void APieceWithBadDataCannotBeRegistered()
    {
        using var game = new LevelTestGame();
        Assert.Throws<ArgumentException>(() => LevelPieceCatalogue.Register(new LevelPieceData { Name = "Bad", Width = -3 }));
        Assert.Null(LevelPieceCatalogue.Find("Bad"));
    }
}
