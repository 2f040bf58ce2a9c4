/*
 * Tests how terrain blocks break, what a break releases and how a block becomes whole again.
 * TerrainRun builds a piece inside a booted run, gathers its collision handlers and records each
 * TerrainDestroyed event; Strike places a bullet on a block, and the test then runs frames so that
 * physics can report the contact. AssertWhole reads the outcome from the block, while Breaks and
 * Bursts show what was reported and which bursts left the pool. Collisions of the bird and its
 * eggs are played out with a moving bird, but the rule for the head is asked directly through
 * HeadBreaks. The slide tests at the end use the same setup for blocks that move.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Bird;

namespace Pebblewing.Tests.Run.Terrain;

/// <summary>
/// Blocks built from piece data, struck in a booted run: by trigger bodies tagged as fever bullets, by the bird's
/// head, by eggs. The burst pool starts up with the game manager as in the game.
/// </summary>
public sealed class TerrainBreakTests
{
    /// <summary>
    /// The default place of a piece, also used by the probe test to work out where its block
    /// stands. Tests that need the bird to reach the piece pass a smaller x instead.
    /// </summary>
    private const float PieceX = 20f;

    /// <summary>A run with <paramref name="piece"/> built at x = <paramref name="pieceX"/> and the burst pool started.</summary>
    private sealed class TerrainRun : IDisposable
    {
        /// <summary>
        /// The order matters: the fixture's callback assigns Piece while the scene is being built,
        /// and only then can the blocks be collected and subscribed to. The subscription comes
        /// before any strike, so no break goes unrecorded.
        /// </summary>
        public TerrainRun(LevelPieceData piece, float pieceX = PieceX, int eggs = 40)
        {
            Run = new RunFixture(scene =>
            {
                Piece = LevelPieceFactory.Create(piece, scene, "T");
                Piece.Transform.Position = new Vector2(pieceX, 0f);
            }, eggs: eggs, underManager: manager =>
                new SceneObject("BurstPool", manager).AddComponent<TerrainDestructionPoolManagerComponent>());
            Blocks = new List<TerrainCollisionHandler>();
            Piece.TerrainGridContainer!.GetComponentsInChildren(Blocks);
            foreach (var block in Blocks)
            {
                block.TerrainDestroyed += b => Breaks.Add(b);
            }
        }

        private readonly List<SceneObject> _Bullets = new();

        public RunFixture Run { get; }

        public LevelPieceBaseScript Piece { get; private set; } = null!;

        public List<TerrainCollisionHandler> Blocks { get; }

        /// <summary>Every break reported, in order.</summary>
        public List<TerrainCollisionHandler> Breaks { get; } = new();

        /// <summary>
        /// Looked up through the static facade at each use, so it is valid only while this run is
        /// up and its pool has started.
        /// </summary>
        public TerrainDestructionPoolManagerComponent Bursts => TerrainDescriptionPoolManager.Manager!;

        /// <summary>
        /// A kinematic trigger body tagged <paramref name="tag"/> (a bullet's make) dropped onto the middle of block
        /// <paramref name="index"/>.
        /// </summary>
        public void Strike(int index, ObjectTag tag = ObjectTag.FeverBullet)
        {
            // The target is the middle of the physics body, not the object's position, so the
            // bullet overlaps the block whatever its size or offset. Nothing breaks yet when this
            // returns: the caller has to run frames for the contact to be found.
            var bounds = Blocks[index].TerrainController!.Body!.Bounds;
            var bullet = RunFixture.Terrain("Bullet", bounds.Center, new Vector2(0.3f, 0.2f), tag, trigger: true);
            bullet.SceneObject.AddComponent<Rigidbody2D>().BodyType = BodyType.Kinematic;
            _Bullets.Add(bullet.SceneObject);
        }

        /// <summary>Takes the bullets away, as they would have flown on or gone back to their pool.</summary>
        public void ClearBullets()
        {
            // Needed before a piece is reset in a test: a bullet left in place would still overlap
            // the block that has just been made whole. The frame at the end lets the world step
            // once without them.
            foreach (var bullet in _Bullets)
            {
                SceneObject.Destroy(bullet);
            }
            _Bullets.Clear();
            Run.Host.RunFrames(1);
        }

        public void Dispose() => Run.Dispose();
    }

    /// <summary>
    /// A box one unit wide and two high, with x counted from the piece's origin. An empty tag list
    /// leaves the block to what its kind gives it.
    /// </summary>
    private static TerrainBoxData Box(TerrainKind kind, float x, params string[] tags) =>
        new() { X = x, Y = 0f, W = 1f, H = 2f, Kind = kind, Tags = tags.ToList() };

    private static LevelPieceData Piece(params TerrainBoxData[] boxes)
    {
        var data = new LevelPieceData { Name = "T", Width = 20 };
        data.Terrain.AddRange(boxes);
        return data;
    }

    /// <summary>
    /// Checks in one place that the broken flag, the body and all the sprites agree, as a block
    /// that is half broken would be either invisible and solid or visible and passable.
    /// </summary>
    private static void AssertWhole(TerrainController block, bool whole)
    {
        Assert.Equal(!whole, block.IsBroken);
        Assert.Equal(whole, block.Body!.Enabled);
        Assert.Equal(whole, block.MainSprite!.Enabled);
        Assert.All(block.ExtraSprites, s => Assert.Equal(whole, s.Enabled));
        Assert.True(block.SceneObject.ActiveSelf); // the block's object stays, so a reset can make it whole
    }

    /// <summary>
    /// The rows vary one condition at a time: kind, tags, kind of play and the striking body's tag.
    /// TerrainStatic alone does not protect a block but TerrainIndestructible does, and stone holds
    /// even when its list lacks that tag. In a mini game the same bullet that breaks a plain block
    /// elsewhere does nothing.
    /// </summary>
    [Theory]
    [InlineData(TerrainKind.Block, new string[0], GameType.Normal, ObjectTag.FeverBullet, true)]
    [InlineData(TerrainKind.Ground, new string[0], GameType.DailyChallenge, ObjectTag.FeverBullet, true)]
    [InlineData(TerrainKind.Block, new[] { "TerrainFever", "TerrainStatic" }, GameType.Normal, ObjectTag.FeverBullet, true)]
    [InlineData(TerrainKind.Spike, new string[0], GameType.LiveEventChallenge, ObjectTag.FeverBullet, true)]
    [InlineData(TerrainKind.Block, new[] { "TerrainStatic", "TerrainIndestructible" }, GameType.Normal, ObjectTag.FeverBullet, false)]
    [InlineData(TerrainKind.Stone, new string[0], GameType.Normal, ObjectTag.FeverBullet, false)]
    [InlineData(TerrainKind.Stone, new[] { "TerrainStatic" }, GameType.Normal, ObjectTag.FeverBullet, false)] // concrete holds whatever its list says
    [InlineData(TerrainKind.Block, new string[0], GameType.MiniGame, ObjectTag.FeverBullet, false)]
    [InlineData(TerrainKind.Block, new string[0], GameType.Normal, ObjectTag.DroppedCoin, false)]
    [InlineData(TerrainKind.Block, new string[0], GameType.Normal, ObjectTag.PlayerHead, false)] // the head only breaks by contact
    public void AFeverBulletBreaksWhatIsNotIndestructibleOutsideMiniGames(TerrainKind kind, string[] tags, GameType gameType,
        ObjectTag bullet, bool breaks)
    {
        using var run = new TerrainRun(Piece(Box(kind, 2f, tags)));
        PebblewingGameManager.GameType = gameType;
        var block = run.Blocks[0].TerrainController!;

        run.Strike(0, bullet);
        run.Run.Host.RunFrames(3);

        AssertWhole(block, !breaks);
        Assert.Equal(breaks ? 1 : 0, run.Breaks.Count);
        // One burst per break and none without: a burst taken for a hit that broke nothing would
        // show here.
        Assert.Equal(breaks ? 1 : 0, run.Bursts.ActiveObjectCount);
    }

    [Fact]
    public void ABlockHitTwiceInOneStepBreaksAndReportsOnce()
    {
        // The blocks cover x 2 to 3 and 4 to 5 within the piece, so a bullet 0.3 wide in the
        // middle of one cannot touch the other.
        using var run = new TerrainRun(Piece(Box(TerrainKind.Block, 2f), Box(TerrainKind.Block, 4f)));
        PebblewingGameManager.GameType = GameType.Normal;

        // Two bullets into the first block in the same step, one into the second.
        run.Strike(0);
        run.Strike(0);
        run.Strike(1);
        run.Run.Host.RunFrames(3);

        // Sorted by x because the order in which one step reports its contacts is not part of the
        // rule. The comparison also fails on a duplicate, as the list must hold exactly these two.
        Assert.Equal(new[] { run.Blocks[0], run.Blocks[1] }, run.Breaks.OrderBy(b => b.Transform.Position.X));
        Assert.Equal(2, run.Bursts.ActiveObjectCount);
        Assert.False(run.Blocks[0].DestroyTerrain()); // a broken block is skipped by any later hit too
        Assert.Equal(2, run.Breaks.Count);
    }

    [Fact]
    public void BurstsComeFromTheirPoolGoBackWhenTheyStopAndAnEmptyPoolStillBreaks()
    {
        // Four blocks more than the pool has bursts, so four breaks must find it empty.
        var boxes = new TerrainBoxData[TerrainDestructionPoolManagerComponent.BurstPoolAmount + 4];
        for (var i = 0; i < boxes.Length; i++)
        {
            // A spacing of 1.5 leaves half a unit between blocks one unit wide, which keeps each
            // bullet to its own block.
            boxes[i] = Box(TerrainKind.Block, i * 1.5f);
        }
        using var run = new TerrainRun(Piece(boxes), pieceX: 30f);
        for (var i = 0; i < boxes.Length; i++)
        {
            run.Strike(i);
        }
        run.Run.Host.RunFrames(3);

        Assert.Equal(boxes.Length, run.Breaks.Count); // every block breaks and scores
        // The pool does not grow to meet the demand: its full amount is active, none are left, and
        // the four blocks without a burst are broken all the same.
        Assert.Equal(TerrainDestructionPoolManagerComponent.BurstPoolAmount, run.Bursts.ActiveObjectCount);
        Assert.Equal(0, run.Bursts.GetCurrentPoolCount());
        // Any copy would do here, since all of them are out of the pool at this point.
        var burst = run.Bursts.ObjectTotality[0].SceneObject.GetComponent<TerrainBurstParticles>()!;
        Assert.True(burst.IsPlaying);

        // Turns the duration in seconds into frames at 60 a second. The cast drops a fraction of a
        // frame, and the three extra frames cover that and the return to the pool.
        run.Run.Host.RunFrames((int)(TerrainBurstParticles.Duration * 60f) + 3);

        Assert.Equal(0, run.Bursts.ActiveObjectCount);
        Assert.Equal(TerrainDestructionPoolManagerComponent.BurstPoolAmount, run.Bursts.GetCurrentPoolCount());
        Assert.All(run.Bursts.ObjectTotality, copy => Assert.False(copy.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The range is for the red channel and includes both ends. It is enough to tell the kinds
    /// apart by their palette without fixing which crumb gets which colour.
    /// </summary>
    [Theory]
    [InlineData(TerrainKind.Block, 0x7A, 0xB0)] // dirt crumbs, brown to dark brown
    [InlineData(TerrainKind.Ground, 0x5D, 0x8B)] // grass and the soil under it
    [InlineData(TerrainKind.Spike, 0xE0, 0xF2)] // red and white
    public void ABurstTakesTheColoursOfItsBlocksKind(TerrainKind kind, int lowestRed, int highestRed)
    {
        using var run = new TerrainRun(Piece(Box(kind, 2f)));
        run.Strike(0);
        run.Run.Host.RunFrames(2);

        // Single throws unless exactly one copy is out, so this also checks that one strike
        // releases one burst.
        var copy = run.Bursts.ObjectTotality.Single(c => !c.IsInPool);
        var crumbs = copy.SceneObject.GetComponent<TerrainBurstParticles>()!.CrumbColors.ToArray();
        Assert.Equal(copy.Transform.Position, run.Blocks[0].Transform.Position);
        Assert.All(crumbs, c => Assert.InRange(c.R, lowestRed, highestRed));
        Assert.All(crumbs, c => Assert.Equal(255, c.A));
    }

    [Fact]
    public void AReusedPieceMakesItsBrokenBlocksWholeAndTheyBreakAgain()
    {
        // A spike box three units wide is drawn as three teeth, which gives this block extra
        // sprites; a reset that restored only the main sprite would be caught by AssertWhole.
        var spikes = new TerrainBoxData { X = 4f, Y = 0f, W = 3f, H = 0.5f, Kind = TerrainKind.Spike };
        using var run = new TerrainRun(Piece(Box(TerrainKind.Block, 2f), spikes));
        run.Strike(0);
        run.Strike(1);
        run.Run.Host.RunFrames(3);
        Assert.All(run.Blocks, b => AssertWhole(b.TerrainController!, whole: false));
        Assert.Equal(2, run.Blocks[1].TerrainController!.ExtraSprites.Count); // three teeth: one main, two extra
        run.ClearBullets();

        run.Piece.ResetLevelPiece();

        Assert.All(run.Blocks, b => AssertWhole(b.TerrainController!, whole: true));
        run.Strike(0);
        run.Run.Host.RunFrames(3);
        // Two breaks from before the reset and one after it: the handler reports again, and the
        // subscription made at the start has survived the reset.
        Assert.Equal(3, run.Breaks.Count);
    }

    [Fact]
    public void TheTerrainProbeNoLongerSeesABrokenBlock()
    {
        using var run = new TerrainRun(Piece(Box(TerrainKind.Block, 2f)));
        // The block covers x 22 to 23, so 22.5 is above its middle. Looking down 4 units from y =
        // 5 reaches y = 1, and the first assertion shows that this finds the block while it
        // stands.
        var above = new Vector2(PieceX + 2.5f, 5f);
        Assert.True(TerrainUtility.HasTerrain(above, -Vector2.UnitY, 4f));

        run.Strike(0);
        run.Run.Host.RunFrames(3);

        Assert.False(TerrainUtility.HasTerrain(above, -Vector2.UnitY, 4f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RunningIntoABlockOutsideFeverKillsTheBirdAndTheBlockHolds(bool indestructible)
    {
        var tags = indestructible ? new[] { "TerrainStatic", "TerrainIndestructible" } : Array.Empty<string>();
        // At x = 4 the block is close enough for the bird to run into within the 120 frames
        // allowed.
        using var run = new TerrainRun(Piece(Box(TerrainKind.Block, 0f, tags)), pieceX: 4f);
        run.Run.StartRun();

        run.Run.RunUntil(() => GameStateManager.CurrentGameState == GameState.Death, 120, "death at the block");
        // A few frames more, so that a break arriving late, after the death, would still be seen.
        run.Run.Host.RunFrames(5);

        AssertWhole(run.Blocks[0].TerrainController!, whole: true);
        Assert.Empty(run.Breaks);
    }

    /// <summary>
    /// All three conditions must hold together: fever, a normal pointing to the right (x = 1), and
    /// a block that is not indestructible. Each failing row drops one of them.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, new string[0], true)]
    [InlineData(false, 1f, new string[0], false)] // outside fever the head is a hit, not a break
    [InlineData(true, 1f, new[] { "TerrainStatic", "TerrainIndestructible" }, false)]
    [InlineData(true, -1f, new string[0], false)] // struck on the right face
    [InlineData(true, 0f, new string[0], false)] // landed on from above
    public void TheHeadBreaksALeftFaceInFever(bool fever, float normalX, string[] tags, bool breaks)
    {
        var block = new TaggedBlock(LevelPieceReader.ResolveTags(Box(TerrainKind.Block, 0f, tags), moving: false));
        // A normalX of 0 stands for a vertical contact and becomes (0, -1); a zero vector would
        // describe no face at all.
        var normal = normalX == 0f ? new Vector2(0f, -1f) : new Vector2(normalX, 0f);

        // Needs no booted run: the rule depends only on the tags, the contact report and the fever
        // flag passed in.
        Assert.Equal(breaks, TerrainCollisionHandler.HeadBreaks(block, CollisionTagTests.Report(normal, 1), fever));
    }

    /// <summary>
    /// BreaksUnderEggs decides here, not the tags: the indestructible row breaks like the plain
    /// one, and the plain spikes stay whole once the flag is off.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true, true)]
    [InlineData(new[] { "TerrainSpike", "TerrainIndestructible" }, true, true)]
    [InlineData(new string[0], false, false)] // a piece that keeps its spikes standing
    public void AnEggRunningIntoASpikeBreaksItEvenAnIndestructibleOne(string[] tags, bool breaksUnderEggs, bool breaks)
    {
        // A low row of spikes: the bird, lifted on its stack, passes over; the bottom egg runs into it.
        var spikes = new TerrainBoxData
        {
            X = 0f, Y = 0f, W = 2f, H = 0.4f, Kind = TerrainKind.Spike, Tags = tags.ToList(), BreaksUnderEggs = breaksUnderEggs,
        };
        using var run = new TerrainRun(Piece(spikes), pieceX: 6f);
        run.Run.StartRun();
        // Holding the pointer makes the bird lay eggs and ride on the stack, which is what carries
        // it over a row only 0.4 high.
        run.Run.Pointer.Held = true;

        // The spikes cover x 6 to 8, so x = 10 is well past them. The wait also ends on a death,
        // which the next assertion then reports plainly.
        run.Run.RunUntil(() => run.Run.Bird.Transform.Position.X > 10f || run.Run.Bird.IsDead, 240, "past the spikes");

        Assert.False(run.Run.Bird.IsDead);
        Assert.Equal(breaks ? 1 : 0, run.Breaks.Count);
        AssertWhole(run.Blocks[0].TerrainController!, whole: !breaks);
    }

    /// <summary>
    /// At 60 frames a second a slide of 0.5 seconds takes 30 frames. A slide of 0.01 seconds is
    /// shorter than one frame (about 0.017) and must land on its end, not beyond it.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 1)] // shorter than a frame: the end in the first frame
    [InlineData(0.5f, 30)]
    public void TheOneWaySlideReachesItsEndInItsTime(float seconds, int frames)
    {
        using var run = new TerrainRun(Piece(Box(TerrainKind.Block, 2f)));
        var block = run.Blocks[0].TerrainController!;
        var start = block.Transform.Position;
        block.SetSlide(new Vector3(0f, 3f, 0f), seconds, isMovable: true);

        // SetSlide only stores the way, the time and the permission; the block starts to move with
        // this call.
        block.TryToMoveTerrain();
        run.Run.Host.RunFrames(frames);

        Assert.Equal(start.Y + 3f, block.Transform.Position.Y, 3);
        // Ten frames after the end the block must still be there: the slide neither runs on nor
        // turns back.
        run.Run.Host.RunFrames(10);
        Assert.Equal(start.Y + 3f, block.Transform.Position.Y, 3);
    }

    [Fact]
    public void ABlockThatMayNotMoveStaysPut()
    {
        using var run = new TerrainRun(Piece(Box(TerrainKind.Block, 2f)));
        var block = run.Blocks[0].TerrainController!;
        var start = block.Transform.Position;
        block.SetSlide(new Vector3(0f, 3f, 0f), 0.1f, isMovable: false);

        block.TryToMoveTerrain();
        // The slide would have taken 6 frames, so after 20 a block that ignored isMovable would
        // have arrived.
        run.Run.Host.RunFrames(20);

        Assert.Equal(start, block.Transform.Position);
    }

    /// <summary>
    /// Stands in for a block where only its tags matter, so HeadBreaks can be asked without a
    /// scene.
    /// </summary>
    private sealed class TaggedBlock(ObjectTag tag) : ITagged
    {
        /// <summary>
        /// One shared bit is enough, so a question that combines several tags is answered yes if
        /// any of them is set.
        /// </summary>
        public bool HasTag(ObjectTag other) => (other & tag) != 0;
    }
}
