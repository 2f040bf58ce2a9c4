using Pebblewing.Engine.Physics;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// Builds a level piece's scene objects from its data: terrain under "Terrain", moving blocks, coins, score gates
/// and enemies under "Details", the checkpoint with its revive point, and the entry and unload triggers.
/// </summary>
public static class LevelPieceFactory
{
    /// <summary>Tag of the trigger areas a piece places in the bird's path (gates, unload and entry triggers).</summary>
    public const ObjectTag TriggerTag = ObjectTag.Trigger;

    private const float CoinSize = 0.6f;
    private const float RevivePointWidth = 1f;
    private const float UnloadTriggerWidth = 1f;

    /// <summary>
    /// Builds the piece as a child of <paramref name="parent"/>, its left edge at the parent's origin. A piece
    /// <paramref name="keptForRun"/> is never unloaded: its unload trigger is built switched off, so it never joins
    /// the collision world only to be switched off again.
    /// </summary>
    public static LevelPieceBaseScript Create(LevelPieceData data, SceneObject parent, int pieceIndex, string pieceId, bool keptForRun = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(parent);
        var root = new SceneObject("Piece " + pieceId, parent);
        return Build(data, root, pieceIndex, pieceId, keptForRun);
    }

    /// <summary>Builds the piece as a root object of <paramref name="scene"/> at the world origin.</summary>
    public static LevelPieceBaseScript Create(LevelPieceData data, Scene scene, string pieceId)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(scene);
        var root = new SceneObject("Piece " + pieceId, scene);
        return Build(data, root, 0, pieceId, keptForRun: false);
    }

    private static LevelPieceBaseScript Build(LevelPieceData data, SceneObject root, int pieceIndex, string pieceId, bool keptForRun)
    {
        root.Transform.LocalPosition = Vector2.Zero;
        root.Transform.LocalRotation = 0f;

        var terrain = new SceneObject("Terrain", root);
        foreach (var box in data.Terrain)
        {
            AddTerrainBox(terrain, box);
        }

        var details = new SceneObject("Details", root);
        foreach (var block in data.MovingBlocks)
        {
            AddMovingBlock(details, block);
        }
        foreach (var coin in data.Coins)
        {
            AddCoin(details, coin);
        }
        foreach (var gate in data.ScoreGates)
        {
            AddScoreGate(details, gate);
        }
        foreach (var column in data.TutorialTriggers)
        {
            var trigger = new SceneObject("BasicsTutorialLevelTrigger", details);
            trigger.Transform.LocalPosition = new Vector2(column.X, column.Y);
            LevelParts.AddBox(trigger, column.Size, true);
            LevelParts.AddTag(trigger, TriggerTag);
            trigger.AddComponent<BasicsTutorialLevelTrigger>();
        }
        foreach (var key in data.Keys)
        {
            BuddyRescueKeyController.Create(details, key.Position);
        }
        foreach (var enemy in data.GroundEnemies)
        {
            EnemyPrefab.CreateGround(details, enemy.Position, enemy.Rewarded, enemy.TriggerDistance);
        }
        foreach (var enemy in data.FlyingEnemies)
        {
            EnemyPrefab.CreateFlying(details, enemy.Position, enemy.Rewarded, enemy.WarningDistance, enemy.MoveDistance);
        }

        CheckpointTrigger? checkpointTrigger = null;
        ReviveController? revivePoint = null;
        if (data.Checkpoint != null)
        {
            (checkpointTrigger, revivePoint) = AddCheckpoint(root, data.Checkpoint);
        }
        else if (data.RevivePoint != null)
        {
            revivePoint = AddRevivePoint(root, data.RevivePoint.Position);
        }

        var entry = new SceneObject("EntryTrigger", root);
        var entryArea = data.EntryTrigger;
        if (entryArea != null)
        {
            entry.Transform.LocalPosition = new Vector2(entryArea.X, entryArea.Y);
            LevelParts.AddBox(entry, entryArea.Size, true);
        }
        else
        {
            entry.Transform.LocalPosition = new Vector2(0f, LevelPieceBaseScript.MOST_BOTTOM_Y);
            LevelParts.AddTriggerColumn(entry, data.Width);
        }
        LevelParts.AddTag(entry, TriggerTag);
        var entryTrigger = entry.AddComponent<LevelPieceEntryTrigger>();

        var unload = new SceneObject("UnloadTrigger", root);
        if (keptForRun)
        {
            unload.SetActive(false);
        }
        var unloadCollider = LevelParts.AddTriggerColumn(unload, UnloadTriggerWidth);
        LevelParts.AddTag(unload, TriggerTag);
        var unloadTrigger = unload.AddComponent<LevelPieceUnloadTrigger>();

        var piece = root.AddComponent<LevelPieceBaseScript>();
        piece.PieceIndex = pieceIndex;
        piece.PieceID = pieceId;
        piece.Bind(data, terrain, details, unloadCollider, checkpointTrigger, revivePoint);
        entryTrigger.SetPiece(piece);
        unloadTrigger.SetPiece(piece);
        return piece;
    }

    private static void AddTerrainBox(SceneObject parent, TerrainBoxData box)
    {
        var block = new SceneObject(box.Kind.ToString(), parent);
        block.Transform.LocalPosition = new Vector2(box.X, box.Y);
        var collider = LevelParts.AddBox(block, box.Size, false);
        var tag = LevelParts.AddTag(block, LevelPieceReader.ResolveTags(box, moving: false));
        AddBlockRules(block, box, collider, tag);
    }

    /// <summary>
    /// Draws the block and gives it its look and breaking rules: whether something breaks it is decided by its
    /// tags when it is struck, so every block carries them.
    /// </summary>
    private static void AddBlockRules(SceneObject block, TerrainBoxData box, BoxCollider collider, TaggedObject tag)
    {
        var controller = block.AddComponent<TerrainController>();
        controller.TerrainType = LevelPieceReader.TerrainTypeOf(box.Kind);
        controller.Body = collider;
        if (box.Kind == TerrainKind.Spike)
        {
            var teeth = LevelParts.AddSpikeDrawings(block, box.Size, 1);
            for (var i = 0; i < teeth.Count; i++)
            {
                if (i == 0)
                {
                    controller.MainSprite = LevelParts.RendererOf(teeth[i]);
                }
                else if (LevelParts.RendererOf(teeth[i]) is { } extra)
                {
                    controller.ExtraSprites.Add(extra);
                }
            }
        }
        else
        {
            controller.MainSprite = LevelParts.RendererOf(LevelParts.AddDrawing(block, LevelParts.SpriteFor(box.Kind), box.Size, 0));
        }
        var handler = block.AddComponent<TerrainCollisionHandler>();
        handler.TerrainController = controller;
        handler.BlockTag = tag;
        handler.BreaksUnderEggs = box.BreaksUnderEggs;
    }

    private static void AddMovingBlock(SceneObject parent, MovingBlockData data)
    {
        var root = new SceneObject("MovingBlock", parent);
        root.Transform.LocalPosition = new Vector2(data.X, data.Y);

        // The holder is the moving body; the block's collider rides on it. A still mover on the block holds the
        // holder's speed, so bodies standing on the block take that speed over as they do on an egg.
        var holder = new SceneObject("Holder", root);
        var body = LevelParts.AddKinematicBody(holder);
        var block = new SceneObject(data.Kind.ToString(), holder);
        var box = LevelParts.AddBox(block, data.Size, false);
        var carrier = block.AddComponent<PebblyPhysicsScript>();
        carrier.Body = body;
        carrier.Collider = box;
        carrier.IsEnabled = false;
        carrier.GravityEnabled = false;
        var tag = LevelParts.AddTag(block, LevelPieceReader.ResolveTags(data, moving: true));
        AddBlockRules(block, data, box, tag);

        var controller = root.AddComponent<MovingTerrainController>();

        // The trigger is a full-height column standing TriggerDistance before the block, at the bottom of the piece.
        var trigger = new SceneObject("MovingTrigger", root);
        trigger.Transform.LocalPosition = new Vector2(-data.TriggerDistance, LevelPieceBaseScript.MOST_BOTTOM_Y - data.Y);
        var triggerCollider = LevelParts.AddTriggerColumn(trigger, 0.5f);
        LevelParts.AddTag(trigger, TriggerTag);
        trigger.AddComponent<MovingTerrainTrigger>().SetController(controller);

        controller.Configure(holder, data.Travel, data.TravelTime, triggerCollider, data.TriggerDistance, data.Hidden);
    }

    private static void AddCoin(SceneObject parent, PointData coin)
    {
        var size = new Vector2(CoinSize, CoinSize);
        var coinObject = new SceneObject("Coin", parent);
        coinObject.Transform.LocalPosition = coin.Position - size * 0.5f;
        // A trigger: a coin is taken on touch by the bird, an egg or a bullet and never stops anything.
        LevelParts.AddBox(coinObject, size, true);
        LevelParts.AddTag(coinObject, ObjectTag.DroppedCoin);
        LevelParts.AddDrawing(coinObject, LevelParts.CoinSprite, size, 2);
    }

    private static void AddScoreGate(SceneObject parent, AreaData gate)
    {
        var gateObject = new SceneObject("ScoreGate", parent);
        gateObject.Transform.LocalPosition = new Vector2(gate.X, gate.Y);
        LevelParts.AddBox(gateObject, gate.Size, true);
        LevelParts.AddTag(gateObject, TriggerTag);
        gateObject.AddComponent<ScoreTriggerController>();
    }

    private static (CheckpointTrigger, ReviveController) AddCheckpoint(SceneObject root, CheckpointData data)
    {
        var checkpoint = new SceneObject("Checkpoint", root);
        checkpoint.Transform.LocalPosition = new Vector2(data.X, data.Y);
        LevelParts.AddBox(checkpoint, data.Size, true);
        LevelParts.AddTag(checkpoint, TriggerTag);
        var flag = LevelParts.AddDrawing(checkpoint, LevelParts.CheckpointSprite, new Vector2(data.W, MathF.Min(data.H, 2f)), -1);
        var trigger = checkpoint.AddComponent<CheckpointTrigger>();
        trigger.CheckpointDistance = data.Distance;
        trigger.SetFlag(flag);

        return (trigger, AddRevivePoint(root, data.RevivePoint));
    }

    /// <summary>A revive point: a marker with a full-height trigger column; it registers its own position.</summary>
    private static ReviveController AddRevivePoint(SceneObject root, Vector2 position)
    {
        var revive = new SceneObject("RevivePoint", root);
        revive.Transform.LocalPosition = position;
        var bottom = LevelPieceBaseScript.MOST_BOTTOM_Y - position.Y;
        LevelParts.AddBox(revive, new Vector2(RevivePointWidth, LevelParts.TriggerColumnHeight),
            new Vector2(0f, bottom + LevelParts.TriggerColumnHeight * 0.5f), true);
        return revive.AddComponent<ReviveController>();
    }
}
