using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Pebblewing.Desktop;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Storage;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Harness;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>
/// Fever and enemies in the real window. A returning player's data folder holds a cached configuration whose first
/// level is the fever lane (three fever blocks, then a breakable wall) or the enemy piece. The play is found here
/// first: a player that lays one egg before each fever block, so the egg is knocked away and the bird lands on the
/// block, is played headless and recorded as an input script from the first frame. The script is replayed in this
/// process (<see cref="GameProbe"/>) to find the moment and what is drawn then, and in the executable under Xvfb,
/// whose screenshot of that frame must show it: fever bullets in the air with the crumbs of a wall block that has
/// just broken, and a beetle out of the ground with the warning of the bat that is on its way.
/// </summary>
public sealed class FeverWindowTests : IDisposable
{
    private const string FeverLevel = "FV1:EN1";
    private const string EnemyLevel = "EN1";

    /// <summary>How far before a fever block's face the player lays its egg, world units.</summary>
    private const float LayBeforeFeverBlock = 1f;

    private const float BirdHalf = 0.45f;

    /// <summary>Frames after the first wall block broke: its crumbs have left its place but have hardly faded.</summary>
    private const int FramesAfterBreak = 3;

    private const int MaxPlayFrames = 1500;

    /// <summary>The random numbers of every run here (the crumbs of a burst fly apart at random).</summary>
    internal const int Seed = 9;

    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public FeverWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-fever-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_Temp);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_Temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A moment to photograph: the frame count and the points that must show a colour then.</summary>
    private sealed record Moment(string Name, string Level, string Script, int Frames, List<(Vector2 At, uint Rgb, string What)> Points);

    [Fact]
    public void In_the_window_fever_bullets_fly_and_break_the_wall_and_a_beetle_pops_up_under_the_warning_of_a_bat()
    {
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var moments = new[] { FeverMoment(), EnemyMoment() };

        var runs = DesktopProcess.RunTogether(moments, m => RunWindow(m, xvfb));

        foreach (var (moment, run) in moments.Zip(runs))
        {
            var (result, shot) = run;
            var (image, box) = WindowRunTests.LoadShot(result, shot, moment.Name);
            WindowRunTests.AssertColours(image, box, moment.Points, moment.Name);
        }
    }

    /// <summary>Three perfect landings start fever; the volleys and the head break the wall after the fever blocks.</summary>
    private Moment FeverMoment()
    {
        var script = Record(FeverLevel, layOnFeverBlocks: true);
        using var probe = new GameProbe(script, SeedRandom, Prepare("fever-probe", FeverLevel));
        Assert.True(probe.StepUntil(GameProbe.IsTitleReady, HubGame.BootFrames), "the title never took taps");
        var wall = WallBlocks();
        Assert.Equal(3, wall.Count);
        Assert.True(probe.StepUntil(() => wall.Exists(b => b.IsBroken), MaxPlayFrames), "no wall block broke");
        Assert.True(FeverModeManager.IsFeverModeActive, "the wall broke outside fever");
        Assert.Equal(1, FeverModeManager.CurrentFeverModeTier.FeverModeTier);
        probe.Step(FramesAfterBreak);
        Assert.True(FeverModeManager.IsFeverModeActive);
        Assert.True(probe.Bird.Fever.IsShooting);

        var points = new List<(Vector2, uint, string)>();
        var bird = Assert.Single(probe.Sprites("bird"));
        var bullets = probe.Sprites(BulletArt.ChickenBulletSprite).Where(b => OnScreen(b.Rect) && b.Rect.X > bird.Rect.Center.X).ToList();
        // The volleys fired since fever began are on their way to the wall.
        Assert.True(bullets.Count >= 2, $"only {bullets.Count} bullets in the air ahead of the bird");
        // The golden shot (the head of each bullet; its streak trails to the left).
        AddTopmost(probe, bullets, 28f / BulletArt.Width, 9f / BulletArt.Height, BulletArt.ShotColor, "bullet", points);
        Assert.True(points.Count(p => p.Item3 == "bullet") >= 2, "fewer than two bullets are drawn with nothing over their shot");

        var crumbs = Crumbs(probe);
        Assert.True(crumbs.Count >= 5, $"only {crumbs.Count} crumbs of the broken block are drawn");
        var shown = 0;
        foreach (var (rect, colour) in crumbs)
        {
            if (IsTopmost(probe, rect.Center, rect))
            {
                points.Add((rect.Center, colour, "crumb"));
                shown++;
            }
        }
        Assert.True(shown >= 3, $"only {shown} crumbs are drawn with nothing over their middle");
        AddTopmost(probe, [bird], 31f / 64f, 31f / 64f, GameArt.BirdBodyColor, "bird", points);
        return new Moment("fever", FeverLevel, script, probe.Frames, points);
    }

    /// <summary>Outside fever: the beetle is out of the ground while the bat's warning waits at the right edge.</summary>
    private Moment EnemyMoment()
    {
        var script = Record(EnemyLevel, layOnFeverBlocks: false);
        using var probe = new GameProbe(script, SeedRandom, Prepare("enemy-probe", EnemyLevel));
        var beetles = new List<GroundEnemyController>();
        var bats = new List<FlyingEnemyController>();
        Assert.True(probe.StepUntil(() =>
        {
            LevelObject()?.GetComponentsInChildren(beetles);
            // A beetle pops up before it comes into view, so the moment is the one it is also on the screen.
            return beetles.Exists(b => !b.IsAnimating && !b.IsMarkedAsDead && b.Transform.LocalPosition.Y >= b.OriginalPositionY)
                && probe.Sprites(EnemyPrefab.GroundEnemySprite).Exists(s => OnScreen(s.Rect))
                && probe.Sprites(WarningIndicatorPoolComponent.IndicatorSprite).Count > 0;
        }, MaxPlayFrames), "never a beetle out of the ground with a warning shown");
        Assert.False(FeverModeManager.IsFeverModeActive);
        LevelObject()!.GetComponentsInChildren(bats);
        var bat = Assert.Single(bats);
        Assert.NotNull(bat.Indicator);
        Assert.False(bat.DidAppear);
        Assert.DoesNotContain(probe.Sprites(EnemyPrefab.FlyingEnemySprite), s => OnScreen(s.Rect));

        var points = new List<(Vector2, uint, string)>();
        var beetle = Assert.Single(probe.Sprites(EnemyPrefab.GroundEnemySprite), s => OnScreen(s.Rect));
        AddTopmost(probe, [beetle], 33f / 64f, 36f / 64f, EnemyArt.GroundBodyColor, "beetle", points);
        var warning = Assert.Single(probe.Sprites(WarningIndicatorPoolComponent.IndicatorSprite));
        // At the right edge, where the bat will come in.
        Assert.True(warning.Rect.Center.X > Program.LogicalWidth * 0.75f && warning.Rect.Right <= Program.LogicalWidth, "warning at " + warning.Rect);
        AddTopmost(probe, [warning], 14f / 64f, 32f / 64f, EnemyArt.WarningColor, "warning disc", points);
        AddTopmost(probe, [warning], 32f / 64f, 22f / 64f, EnemyArt.WarningRimColor, "warning mark", points);
        foreach (var what in new[] { "beetle", "warning disc", "warning mark" })
        {
            Assert.Contains(points, p => p.Item3 == what);
        }
        return new Moment("enemy", EnemyLevel, script, probe.Frames, points);
    }

    /// <summary>
    /// Plays <paramref name="level"/> from the launch: the start tap once the title takes taps, then (when asked) one
    /// egg laid just before each fever block while no fever runs. Returns what was pressed, frame 0 being the first.
    /// </summary>
    internal string Record(string level, bool layOnFeverBlocks)
    {
        var input = new HubInput();
        using var harness = new GameHarness(debugBuild: false, input: input, dataPath: Prepare("record-" + level.Replace(':', '-'), level));
        var recorder = new ScriptRecorder(input);
        SeedRandom(harness.DataPath);
        harness.Boot();
        while (!GameProbe.IsTitleReady() && recorder.Frame < HubGame.BootFrames)
        {
            recorder.Step();
        }
        Assert.True(GameProbe.IsTitleReady(), "the title never took taps");
        var pieces = GameSceneLevel.Of((GameSceneManager)PebblewingGameManager.GameScene!)!.LevelGenerator!.CurrentLevelPieceSeries!.LevelPieceObjects;
        Assert.Equal(level.Split(':'), pieces.Select(p => p.PieceID));
        var title = (Pebblewing.Screens.TitleUIController)((GameSceneManager)PebblewingGameManager.GameScene!).TitleScreenUIController!;
        recorder.Tap(title.StartButton!.GetScreenRect().Center);
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
        if (layOnFeverBlocks)
        {
            var colliders = new List<Collider>();
            var laid = false;
            while (!FeverModeManager.IsFeverModeActive && GameStateManager.CurrentGameState == GameState.InGame && recorder.Frame < MaxPlayFrames)
            {
                // One frame down, then up: one egg.
                var lay = !laid && IsBeforeFeverBlock(PebblewingGameManager.Player!, colliders);
                recorder.Hold(lay, LevelBot.PlayPoint);
                laid = lay;
                recorder.Step();
            }
            recorder.Release();
            Assert.True(FeverModeManager.IsFeverModeActive, "three landings on the fever blocks did not start fever");
        }
        _Output.WriteLine(level + ":\n" + recorder.Text);
        return recorder.Text;
    }

    /// <summary>True when a fever block is just ahead and the bird's feet are not above its top.</summary>
    private static bool IsBeforeFeverBlock(PlayerController bird, List<Collider> colliders)
    {
        var p = bird.Transform.Position;
        colliders.Clear();
        LevelObject()?.GetComponentsInChildren(colliders);
        foreach (var collider in colliders)
        {
            var tagged = collider.SceneObject.GetComponent<TaggedObject>();
            if (collider.IsTrigger || !collider.IsActiveAndEnabled || tagged == null || !tagged.HasTag(ObjectTag.TerrainFever))
            {
                continue;
            }
            var gap = collider.Bounds.Min.X - (p.X + BirdHalf);
            if (gap > 0f && gap < LayBeforeFeverBlock && p.Y - BirdHalf < collider.Bounds.Max.Y + 0.3f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Seeds the game's random numbers before the boot, as the executable's --seed does.</summary>
    internal static void SeedRandom(string dataFolder) => GameRandom.Source = new SystemRandomSource(Seed);

    private static SceneObject? LevelObject() => SceneObject.Find("Level");

    /// <summary>The breakable blocks of the level (not fever, not indestructible).</summary>
    private static List<TerrainController> WallBlocks()
    {
        var terrain = new List<TerrainController>();
        LevelObject()!.GetComponentsInChildren(terrain, includeInactive: true);
        return terrain.FindAll(t =>
            t.SceneObject.GetComponent<TaggedObject>() is { } tags
            && !tags.HasTag(ObjectTag.TerrainFever) && !tags.HasTag(ObjectTag.TerrainIndestructible)
            && t.SceneObject.Name == nameof(Pebblewing.Levels.TerrainKind.Block));
    }

    /// <summary>The crumbs of the bursts playing now, as drawn: their rectangles and their colours.</summary>
    private static List<(RectF Rect, uint Rgb)> Crumbs(GameProbe probe)
    {
        var colours = new HashSet<Color32>();
        foreach (var copy in TerrainDescriptionPoolManager.Manager!.ObjectTotality)
        {
            if (copy.GetComponent<TerrainDestructionController>()?.Particles is { IsPlaying: true } burst)
            {
                foreach (var colour in burst.CrumbColors)
                {
                    colours.Add(colour);
                }
            }
        }
        var found = new List<(RectF, uint)>();
        var list = probe.Harness.Host.LastDrawList;
        for (var i = 0; i < list.Count; i++)
        {
            ref var command = ref list[i];
            var opaque = command.Color.WithAlpha(255);
            if (command.Kind == DrawKind.Rect && colours.Contains(opaque) && command.Size.X < 40f)
            {
                var rect = CommandRect(in command);
                if (OnScreen(rect))
                {
                    found.Add((rect, ((uint)opaque.R << 16) | ((uint)opaque.G << 8) | opaque.B));
                }
            }
        }
        return found;
    }

    /// <summary>Adds the point at a fraction of each sprite where nothing is drawn over it.</summary>
    private static void AddTopmost(GameProbe probe, IEnumerable<DrawnSprite> sprites, float fx, float fy, uint rgb, string what,
        List<(Vector2, uint, string)> points)
    {
        foreach (var sprite in sprites)
        {
            var at = sprite.At(fx, fy);
            if (IsTopmost(probe, at, sprite.Rect))
            {
                points.Add((at, rgb, what));
            }
        }
    }

    /// <summary>True when the last thing drawn over <paramref name="at"/> is the one drawn at <paramref name="own"/>.</summary>
    private static bool IsTopmost(GameProbe probe, Vector2 at, RectF own)
    {
        var list = probe.Harness.Host.LastDrawList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            ref var command = ref list[i];
            if (command.Kind is not (DrawKind.Sprite or DrawKind.Rect) || command.Color.A == 0)
            {
                continue;
            }
            var rect = CommandRect(in command);
            if (Contains(rect, at))
            {
                return MathF.Abs(rect.X - own.X) < 0.01f && MathF.Abs(rect.Y - own.Y) < 0.01f
                    && MathF.Abs(rect.Width - own.Width) < 0.01f && MathF.Abs(rect.Height - own.Height) < 0.01f;
            }
        }
        return false;
    }

    private static RectF CommandRect(in DrawCommand command)
    {
        var topLeft = command.Position - command.Origin;
        return new RectF(topLeft.X, topLeft.Y, command.Size.X, command.Size.Y);
    }

    private static bool Contains(RectF rect, Vector2 at) =>
        at.X >= rect.X && at.X < rect.X + rect.Width && at.Y >= rect.Y && at.Y < rect.Y + rect.Height;

    private static bool OnScreen(RectF rect) =>
        rect.X >= 0f && rect.Right <= Program.LogicalWidth && rect.Y >= 0f && rect.Bottom <= Program.LogicalHeight;

    /// <summary>
    /// A new data folder of a returning player of this version whose cached configuration makes
    /// <paramref name="pieces"/> the first campaign level (the rest of the level table as shipped).
    /// </summary>
    internal string Prepare(string name, string pieces)
    {
        var folder = Path.Combine(_Temp, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var levels = JsonNode.Parse(LocalConfigFeature.DefaultConfigData)!["LevelConfig"]!.AsArray();
        var first = levels.Single(row => row!["LevelOrder"]!.GetValue<int>() == 1)!;
        first["LevelPieces"] = pieces;
        var reply = new JsonObject { ["LevelConfig"] = JsonNode.Parse(levels.ToJsonString()) };
        File.WriteAllText(Path.Combine(folder, Path.GetFileName(Paths.ConfigCachePath)), reply.ToJsonString());
        // The cache is read only on a launch of the version that wrote it.
        var prefs = new PrefsStore();
        prefs.Load(Path.Combine(folder, PrefsStore.FileName));
        prefs.SetString(LocalConfigFeature.APP_VERSION_PLAYER_PREFS_KEY, PebblewingGame.ApplicationVersion);
        prefs.SetString(ApplicationVersionChangeManager.LAST_KNOWN_APPLICATION_VERSION_STRING_KEY, PebblewingGame.ApplicationVersion);
        prefs.Save();
        return folder;
    }

    private (DesktopProcess.Result Result, string Shot) RunWindow(Moment moment, bool xvfb)
    {
        var data = Prepare("window-" + moment.Name, moment.Level);
        var script = Path.Combine(_Temp, moment.Name + ".txt");
        File.WriteAllText(script, moment.Script);
        var shot = Path.Combine(_Temp, moment.Name + ".png");
        var result = DesktopProcess.Run(
            ["--frames", moment.Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", script, "--data-dir", data,
                "--seed", Seed.ToString(CultureInfo.InvariantCulture)],
            xvfb);
        _Output.WriteLine(moment.Name + ": " + result.ExitCode + " at frame " + moment.Frames);
        return (result, shot);
    }
}
