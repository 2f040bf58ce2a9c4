using System.Globalization;
using System.Numerics;
using System.Text;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>
/// How the bot reads the level ahead: how far it looks for something to climb over, how much room it wants above
/// it, and how far ahead a missing ground makes it stack.
/// </summary>
internal readonly record struct BotStyle(float LookAhead, float Margin, float PitLookAhead)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"look {LookAhead} margin {Margin} pit {PitLookAhead}");
}

/// <summary>The outcome of one play of a level by the bot.</summary>
internal sealed record BotRun(bool Won, int EndFrame, int DeathFrame, float DeathX, string Script);

/// <summary>
/// A deterministic player for the campaign levels, run headless on the real game. Each frame it reads the terrain
/// around the bird (without touching the simulation: only positions and collider bounds) and holds the pointer when
/// something ahead is higher than the bird's feet, or the ground ahead is missing, unless a ceiling is close. It
/// records what it pressed as an input script whose frame 0 is the first frame after the title takes taps; the
/// script begins with the start tap and ends with the tap on the level-end screen's next control.
/// When a play dies, the bot plays the level again from the start with a different style from some frames before
/// the death on, keeping the presses before that (the game is deterministic, so the prefix replays exactly).
/// </summary>
internal static class LevelBot
{
    /// <summary>Where gameplay presses are made (any point does; this one is below the panels' buttons).</summary>
    public static readonly Vector2 PlayPoint = new(270f, 860f);

    public const int MaxLevelFrames = 60 * 120;

    public static readonly BotStyle[] Styles =
    {
        new(3f, 0.3f, 1.5f),
        new(4f, 0.5f, 2f),
        new(2.2f, 0.2f, 1f),
        new(5f, 0.8f, 2.5f),
        new(3f, 1.2f, 3f),
        new(1.6f, 0.1f, 0.8f),
        new(6f, 1.5f, 3.5f),
        new(2.5f, 0.6f, 0.5f),
    };

    private const float BirdHalf = 0.45f;

    /// <summary>
    /// Finds a winning script for <paramref name="level"/>: style changes at frames chosen by backing off from each
    /// death; <paramref name="log"/> hears every attempt.
    /// </summary>
    public static BotRun Solve(int level, Action<string>? log = null, int maxAttempts = 120)
    {
        var plan = new List<(int Frame, int Style)> { (0, 0) };
        var tried = new Dictionary<int, HashSet<int>>();
        BotRun? last = null;
        for (var attempt = 0; attempt < maxAttempts; attempt++)
        {
            var run = Play(level, plan);
            log?.Invoke($"level {level} attempt {attempt}: {(run.Won ? "won" : "died")} at frame {(run.Won ? run.EndFrame : run.DeathFrame)} x {run.DeathX:F1} plan {string.Join(",", plan)}");
            if (run.Won)
            {
                return run;
            }
            last = run;
            if (!NextPlan(plan, run.DeathFrame, tried))
            {
                break;
            }
        }
        throw new InvalidOperationException($"no winning play of level {level} found; last died at x {last?.DeathX}");
    }

    // Changes the style from a point before the death: first 20 frames back, then further, each style once per
    // point; the presses before the change point are kept.
    private static bool NextPlan(List<(int Frame, int Style)> plan, int deathFrame, Dictionary<int, HashSet<int>> tried)
    {
        foreach (var back in new[] { 20, 45, 75, 110, 150, 200 })
        {
            var at = Math.Max(1, deathFrame - back);
            if (!tried.TryGetValue(at, out var styles))
            {
                tried[at] = styles = new HashSet<int>();
            }
            for (var s = 0; s < Styles.Length; s++)
            {
                if (styles.Add(s))
                {
                    plan.RemoveAll(p => p.Frame >= at);
                    plan.Add((at, s));
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Plays <paramref name="level"/> once with <paramref name="plan"/> (style from each frame on).</summary>
    public static BotRun Play(int level, IReadOnlyList<(int Frame, int Style)> plan)
    {
        using var game = new HubGame(level);
        var recorder = new ScriptRecorder(game.Input);
        recorder.Comment($"level {level}: {CurrentLevelTracker.CurrentLevel}");
        recorder.Tap(TitleStartPoint(game));
        var style = Styles[plan[0].Style];
        var next = 1;
        var startX = game.Bird.Transform.Position.X;
        var sight = new LevelSight();
        while (recorder.Frame < MaxLevelFrames)
        {
            if (next < plan.Count && recorder.Frame >= plan[next].Frame)
            {
                style = Styles[plan[next].Style];
                next++;
            }
            var state = GameStateManager.CurrentGameState;
            if (state == GameState.Death)
            {
                return new BotRun(false, -1, recorder.Frame, game.Bird.Transform.Position.X, recorder.Text);
            }
            if (state == GameState.Win)
            {
                recorder.Release();
                while (!(game.LevelEnd.SceneObject.ActiveSelf && game.LevelEnd.NextButton!.Interactable) && recorder.Frame < MaxLevelFrames)
                {
                    recorder.Step();
                }
                recorder.Tap(game.LevelEnd.NextButton!.GetScreenRect().Center);
                while (!game.IsTitleReady && recorder.Frame < MaxLevelFrames)
                {
                    recorder.Step();
                }
                recorder.Comment($"end {recorder.Frame} next level {CurrentLevelTracker.CurrentLevel}");
                return new BotRun(game.IsTitleReady, recorder.Frame, -1, float.NaN, recorder.Text);
            }
            recorder.Hold(state == GameState.InGame && WantsToClimb(game.Bird, style, sight), PlayPoint);
            recorder.Step();
        }
        return new BotRun(false, -1, recorder.Frame, game.Bird.Transform.Position.X - startX, recorder.Text);
    }

    private static Vector2 TitleStartPoint(HubGame game) => game.Title.StartButton!.GetScreenRect().Center;

    /// <summary>Whether to hold the pointer this frame.</summary>
    internal static bool WantsToClimb(PlayerController bird, BotStyle style, LevelSight sight)
    {
        var p = bird.Transform.Position;
        var feet = p.Y - BirdHalf;
        var head = p.Y + BirdHalf;
        var front = p.X + BirdHalf;
        var needed = float.NegativeInfinity;
        var ceiling = float.PositiveInfinity;
        foreach (var bounds in sight.Obstacles())
        {
            var min = bounds.Min;
            var max = bounds.Max;
            var overlapsAhead = max.X > p.X - BirdHalf && min.X < front + style.LookAhead;
            if (overlapsAhead)
            {
                if (min.Y >= head - 0.05f)
                {
                    ceiling = MathF.Min(ceiling, min.Y);
                }
                else
                {
                    needed = MathF.Max(needed, max.Y);
                }
            }
        }
        // A flying enemy on its way is a ceiling while it is ahead and the bird is below it.
        foreach (var bounds in sight.Flyers)
        {
            if (bounds.Max.X > p.X - BirdHalf && bounds.Min.X < front + style.LookAhead * 3f && bounds.Min.Y >= head - 0.05f)
            {
                ceiling = MathF.Min(ceiling, bounds.Min.Y);
            }
        }
        // Laying lifts the bird one unit: only while that keeps its head below the ceiling.
        if (head + 1f + 0.05f >= ceiling)
        {
            return false;
        }
        if (feet < needed + style.Margin)
        {
            return true;
        }
        // A pit: the stack falls as one column while it crosses, so it must start high enough to reach the far side.
        var pit = sight.PitAhead(p.X, feet, front + style.PitLookAhead);
        if (pit > 0f)
        {
            var speed = MathF.Max(bird.CurrentSpeed, 1f);
            var t = (pit + 2f * BirdHalf) / speed;
            var fall = 0.5f * StackWeights.StackedWeight * 9.81f * t * t - t / bird.Laying.EggSpawnInterval;
            return feet < MathF.Max(1.5f, fall) + style.Margin + style.PitLookAhead * 0.5f;
        }
        return false;
    }
}

/// <summary>
/// What the bot sees of the built level, read from the scene without touching the simulation (positions and
/// collider bounds only), into buffers of its own so plays in parallel never share them.
/// </summary>
internal sealed class LevelSight
{
    private const float BirdHalf = 0.45f;

    private readonly List<Bounds2D> _Bounds = new();
    private readonly List<Collider> _Colliders = new();
    private readonly List<Bounds2D> _Flyers = new();
    private readonly List<BaseEnemyController> _Enemies = new();

    /// <summary>The flying enemies still alive, as the last <see cref="Obstacles"/> saw them.</summary>
    public List<Bounds2D> Flyers => _Flyers;

    // The width of the first gap in the ground under the bird's feet that starts before the look-ahead, or 0.
    public float PitAhead(float x, float feet, float lookTo)
    {
        var reach = x - BirdHalf;
        var moved = true;
        while (moved)
        {
            moved = false;
            foreach (var b in _Bounds)
            {
                if (b.Max.Y <= feet + 0.1f && b.Max.Y > -5f && b.Min.X <= reach + 0.05f && b.Max.X > reach)
                {
                    reach = b.Max.X;
                    moved = true;
                }
            }
        }
        if (reach >= lookTo)
        {
            return 0f;
        }
        var far = float.PositiveInfinity;
        foreach (var b in _Bounds)
        {
            if (b.Max.Y <= feet + 0.1f && b.Max.Y > -5f && b.Min.X > reach)
            {
                far = MathF.Min(far, b.Min.X);
            }
        }
        return float.IsPositiveInfinity(far) ? 0f : far - reach;
    }

    // The terrain, and the ground enemies where they stand once up (they wait below the ground until the bird is near).
    public List<Bounds2D> Obstacles()
    {
        var list = TerrainBounds();
        _Flyers.Clear();
        var level = SceneObject.Find("Level");
        if (level == null)
        {
            return list;
        }
        _Enemies.Clear();
        level.GetComponentsInChildren(_Enemies);
        foreach (var enemy in _Enemies)
        {
            if (enemy.IsMarkedAsDead || enemy.Body == null || !enemy.Body.Enabled)
            {
                continue;
            }
            var b = enemy.Body.Bounds;
            if (enemy is GroundEnemyController ground)
            {
                var rise = MathF.Max(0f, ground.OriginalPositionY - ground.Transform.LocalPosition.Y);
                list.Add(new Bounds2D(b.Min, new Vector2(b.Max.X, b.Max.Y + rise)));
            }
            else
            {
                _Flyers.Add(b);
            }
        }
        return list;
    }

    // The solid terrain of the built level (blocks, ground, spikes, stones), read from the scene.
    public List<Bounds2D> TerrainBounds()
    {
        _Bounds.Clear();
        var level = SceneObject.Find("Level");
        if (level == null)
        {
            return _Bounds;
        }
        _Colliders.Clear();
        level.GetComponentsInChildren(_Colliders);
        foreach (var collider in _Colliders)
        {
            if (collider.IsTrigger || !collider.IsActiveAndEnabled)
            {
                continue;
            }
            var tagged = collider.SceneObject.GetComponent<TaggedObject>();
            if (tagged != null && (ObjectTagHelper.IsTerrain(tagged) || tagged.HasTag(ObjectTag.TerrainSpike)))
            {
                _Bounds.Add(collider.Bounds);
            }
        }
        return _Bounds;
    }
}

/// <summary>Drives the game's pointer frame by frame and writes what it did as input-script lines.</summary>
internal sealed class ScriptRecorder
{
    private readonly HubInput _Input;
    private readonly StringBuilder _Text = new();
    private readonly int _ArmedAt;
    private bool _Held;

    public ScriptRecorder(HubInput input)
    {
        _Input = input;
        _ArmedAt = input.Polls;
        _Input.Held = false;
    }

    /// <summary>The script frame the next step plays.</summary>
    public int Frame => _Input.Polls - _ArmedAt;

    public string Text => _Text.ToString();

    public void Comment(string text) => _Text.Append("# ").Append(text).Append('\n');

    public void Hold(bool held, Vector2 at)
    {
        if (held == _Held)
        {
            return;
        }
        _Held = held;
        _Input.Held = held;
        if (held)
        {
            _Input.Position = at;
            _Text.Append(CultureInfo.InvariantCulture, $"{Frame} down {at.X:R} {at.Y:R}\n");
        }
        else
        {
            _Text.Append(CultureInfo.InvariantCulture, $"{Frame} up\n");
        }
    }

    public void Release() => Hold(false, default);

    public void Step() => EngineHost.Current!.Frame();

    /// <summary>Press this frame, release the next, at <paramref name="at"/>.</summary>
    public void Tap(Vector2 at)
    {
        Hold(false, at);
        Hold(true, at);
        Step();
        Hold(false, at);
        Step();
    }
}
