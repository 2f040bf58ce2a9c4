using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Fever;

/// <summary>
/// The real game with a run started, and a test strip of its own far to the left of the level: flat ground with
/// blocks the test places on it, and the bird moved onto the strip's start. What the game does there is play as
/// usual, only on terrain the test chose.
/// </summary>
internal sealed class FeverGame : IDisposable
{
    /// <summary>The strip's left end; the level's own pieces lie far to the right.</summary>
    public const float StripLeft = -400f;

    public const float StripWidth = 300f;

    public const float GroundTop = 0f;

    /// <summary>Where the bird starts on the strip.</summary>
    public const float BirdStartX = StripLeft + 10f;

    public FeverGame(int level = 1)
    {
        Game = new HubGame(level);
        try
        {
            Game.StartRun();
            var ground = AddBlock("TestGround", StripLeft, GroundTop - 6f, StripWidth, 6f, ObjectTag.TerrainStatic);
            Assert.NotNull(ground);
            ReachStripFromLevel();
            Bird.Body!.Position = new Vector2(BirdStartX, GroundTop + (BirdPrefab.ColliderSize.Y / 2f) + 0.01f);
            // The camera settles on the bird's new place before the test begins.
            Game.Step(30);
            Errors = Game.Harness.Errors.Count;
        }
        catch
        {
            Game.Dispose();
            throw;
        }
    }

    public HubGame Game { get; }

    /// <summary>
    /// The camera keeps its view inside the level's area, and no lay lifts the head out of the view: the strip is
    /// laid out as part of the level, so the level's area reaches left over it, as a piece there would.
    /// </summary>
    private void ReachStripFromLevel()
    {
        var level = SceneObject.Find("Level")?.GetComponent<LevelConfiner>() ?? throw new InvalidOperationException("no level area");
        var left = (int)MathF.Floor(StripLeft);
        var right = level.OffsetX + level.Width;
        level.SetArea(right - left, level.Height, left, level.OffsetY);
        level.UpdateColliderToSpecs();
        level.UpdateBoundingShape();
    }

    public PlayerController Bird => Game.Bird;

    /// <summary>Errors logged before the test began.</summary>
    public int Errors { get; }

    public FeverModeManagerComponent Fever =>
        SceneObject.Find(nameof(FeverModeManagerComponent))?.GetComponent<FeverModeManagerComponent>()
        ?? throw new InvalidOperationException("no fever component");

    public BulletPoolManagerComponent Bullets =>
        BulletPoolManager.Pool ?? throw new InvalidOperationException("no bullet pool");

    public Vector2 BirdPosition => Bird.Body!.Position;

    /// <summary>A block of the game scene with its bottom-left corner at (<paramref name="left"/>, <paramref name="bottom"/>).</summary>
    public SceneObject AddBlock(string name, float left, float bottom, float width, float height, ObjectTag tag)
    {
        var scene = Bird.SceneObject.Scene ?? throw new InvalidOperationException("no scene");
        var active = Scenes.ActiveScene ?? scene;
        var block = new SceneObject(name, active);
        block.Transform.Position = new Vector2(left, bottom);
        LevelParts.AddBox(block, new Vector2(width, height), false);
        LevelParts.AddTag(block, tag);
        return block;
    }

    /// <summary>
    /// A breakable terrain block as a piece builds it (its body, block controller and the terrain's own breaking
    /// rules), bottom-left corner at (<paramref name="left"/>, <paramref name="bottom"/>).
    /// </summary>
    public TerrainCollisionHandler AddTerrainBlock(string name, float left, float bottom, float width, float height,
        ObjectTag tag = ObjectTag.TerrainStatic)
    {
        var block = AddBlock(name, left, bottom, width, height, tag);
        var controller = block.AddComponent<TerrainController>();
        controller.Body = block.GetComponent<BoxCollider>();
        var handler = block.AddComponent<TerrainCollisionHandler>();
        handler.TerrainController = controller;
        handler.BlockTag = block.GetComponent<TaggedObject>();
        return handler;
    }

    /// <summary>Gives every flying bullet back to its pool, so nothing but the bird meets what the test places next.</summary>
    public void CallBulletsBack()
    {
        foreach (var bullet in BulletsInFlight())
        {
            bullet.RemoveBullet();
        }
        Step();
    }

    /// <summary>Every bullet of the pool that is flying now.</summary>
    public List<BulletController> BulletsInFlight()
    {
        var flying = new List<BulletController>();
        foreach (var copy in Bullets.ObjectTotality)
        {
            if (!copy.IsInPool)
            {
                flying.Add(copy.SceneObject.GetComponent<BulletController>()!);
            }
        }
        return flying;
    }

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>
    /// A fever block <paramref name="height"/> tall standing on the ground <paramref name="distance"/> ahead of the
    /// bird, and the play a player makes to land on it: lay just enough eggs on the way for the bird's feet to clear
    /// its top, then let go, so the stack stops at the block's face and the bird drops onto it. Steps until the bird
    /// has run off its far end.
    /// </summary>
    public void LandOnFeverBlock(float distance = 6f, float height = 1.5f, float width = 4f)
    {
        var left = BirdPosition.X + distance;
        AddBlock("FeverBlock", left, GroundTop, width, height, ObjectTag.TerrainFever | ObjectTag.TerrainStatic);
        var feetOffset = BirdPrefab.ColliderSize.Y / 2f;
        for (var frame = 0; frame < 600 && BirdPosition.X < left + width + 1.5f; frame++)
        {
            var p = BirdPosition;
            Game.Input.Held = p.X < left && p.X > left - 3f && p.Y - feetOffset < GroundTop + height + 0.05f;
            Step();
        }
        Game.Input.Held = false;
        Assert.True(BirdPosition.X >= left + width + 1.5f, "the bird did not get past the fever block");
    }

    /// <summary>Counts fever triggers through the hub, as perfect landings do, until one fever has started.</summary>
    public void TriggerFever()
    {
        Assert.False(FeverModeManager.IsFeverModeActive);
        for (var i = 0; i < 100 && !FeverModeManager.IsFeverModeActive; i++)
        {
            PebblewingGameManager.HandlePlayerFeverIncrement();
        }
        Assert.True(FeverModeManager.IsFeverModeActive);
    }

    /// <summary>Steps until the running fever has ended by its time (its length plus a little).</summary>
    public void RunOutFever()
    {
        var frames = (int)Math.Ceiling((Fever.ConfigData.FeverModeDuration * 60f) + 5f);
        Game.Until(() => !FeverModeManager.IsFeverModeActive, frames, "the fever ending by its time");
    }

    public void Dispose() => Game.Dispose();
}
