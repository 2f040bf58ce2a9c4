using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Pebblewing.Desktop;
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Levels.Challenge;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// The other runs in the real window. Each scene is first played in this process from the first frame with the same
/// input script and seed as the executable gets, to find the moment to photograph and what is drawn then: points
/// where a solid part of a sprite is drawn with nothing over it, and their colour from the atlas and the tint. The
/// executable is then run under Xvfb to that frame and its screenshot must show those colours at those points.
/// </summary>
public sealed class ChallengeWindowTests : IDisposable
{
    private const int Seed = 14;

    /// <summary>Pieces side by side in the design view: none of them moves, so the view is the same every frame.</summary>
    private const string DesignPieces = "BK1:ST3:PC3:BK1";

    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public ChallengeWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-challenge-window-" + Guid.NewGuid().ToString("N"));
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

    private sealed record Moment(string Name, string[] Args, string Script, int Frames, List<(Vector2 At, uint Rgb, string What)> Points);

    [Fact]
    public void The_window_shows_a_challenge_run_streaming_a_mini_game_in_fever_with_enemies_and_the_design_view_after_a_pan_and_a_zoom()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var moments = new[] { DesignMoment(), ChallengeMoment(), MiniGameMoment() };
        var runs = DesktopProcess.RunTogether(moments, m => RunWindow(m, xvfb));

        foreach (var (moment, run) in moments.Zip(runs))
        {
            var (result, shot) = run;
            var (image, box) = WindowRunTests.LoadShot(result, shot, moment.Name);
            WindowRunTests.AssertColours(image, box, moment.Points, moment.Name);
        }
    }

    /// <summary>
    /// The design view of four pieces, dragged with the right button (the view runs on while the mouse is away from
    /// where the button went down) and zoomed in with the wheel: the photograph is of the view the mouse left.
    /// </summary>
    private Moment DesignMoment()
    {
        const string script = """
            # drag to the right and a little down, then zoom in
            10 right-down 270 480
            11 move 540 580
            40 right-up
            44 wheel 2
            """;
        const int frames = 60;
        using var harness = new GameHarness(debugBuild: false, input: ScriptedInputSource.Parse(script), dataPath: Folder("design-probe"));
        LevelDesignScene.Register(DesignPieces);
        harness.Boot(LevelDesignScene.SCENE_NAME);
        harness.Host.RunFrames(frames);
        var view = FindInScene<CameraMouseController>()!;
        var camera = view.Camera!;
        var visualizer = FindInScene<LevelVisualizerManager>()!;
        Assert.Equal(["BK1", "ST3", "PC3", "BK1"], visualizer.LevelGenerator!.CurrentLevelPieceSeries!.LevelPieceObjects.Select(p => p.PieceID));
        // The wheel zoomed in by its sensitivity per step; the drag moved the view right and down.
        Assert.Equal(view.HomeSize - (2f * view.ZoomSensitivity), camera.OrthographicSize, 3);
        var moved = view.Transform.Position - view.HomePosition;
        Assert.True(moved.X > 10f && moved.Y < -2f, "the view moved by " + moved);

        // More than one piece is in view, and each shows solid parts of its own.
        var points = SolidPoints(harness.Host.LastDrawList, Graphics.Atlas!, "design");
        var halfWidth = camera.OrthographicSize * Program.LogicalWidth / Program.LogicalHeight;
        var left = view.Transform.Position.X - halfWidth;
        var right = view.Transform.Position.X + halfWidth;
        var inView = visualizer.LevelGenerator!.LevelPieceLoaders
            .Count(p => p.Piece != null && p.Transform.Position.X < right && p.RightEdge > left);
        Assert.True(inView >= 2, $"only {inView} pieces in view from x {left:F1} to {right:F1}");
        Assert.True(points.Count >= 6, $"only {points.Count} solid points drawn in the design view");
        return new Moment("design", ["--design", DesignPieces, "--data-dir", Folder("design-window")], script, frames, points);
    }

    /// <summary>
    /// A daily challenge started with --challenge: its title tapped, then the bird keeps a steady rhythm of presses
    /// until the stream has laid pieces past its first window (pieces behind the bird unloaded and new ones laid).
    /// </summary>
    private Moment ChallengeMoment()
    {
        // First pass: when the challenge's title takes taps, and where its start button is.
        int titleFrame;
        Vector2 start;
        using (var probe = ChallengeProbe(string.Empty, "challenge-title"))
        {
            Assert.True(probe.StepUntil(ChallengeGame.IsChallengeTitleReady, HubGame.BootFrames * 2), "the challenge's title never took taps");
            titleFrame = probe.Frames;
            var title = (Pebblewing.Screens.TitleUIController)PebblewingGameManager.GameScene!.TitleScreenUIController!;
            start = title.StartButton!.GetScreenRect().Center;
        }
        var tapAt = titleFrame + 20;
        var script = RhythmScript(tapAt, start);

        using var run = ChallengeProbe(script, "challenge-run");
        var generator = (Func<EndlessLevelGenerator?>)(() => (PebblewingGameManager.GameScene as EndlessSceneManager)?.LevelGenerator);
        // Photographed when the key of the challenge's objective is on the HUD with nothing over it (coins taken fly
        // past it on their way to the counter).
        Assert.True(run.StepUntil(() => (run.Frames > tapAt && generator() is { LaidCount: > EndlessLevelGenerator.PRE_RENDER_DISTANCE + 1 } && IsKeyShown(run))
            || GameStateManager.CurrentGameState == GameState.Death, 4000), "the stream laid nothing past its first window with the key shown");
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
        Assert.Equal(GameType.DailyChallenge, PebblewingGameManager.GameType);
        // The challenge's objective line is on the HUD in place of the level row.
        var hud = GameplayUI.Current!;
        Assert.True(hud.SceneObject.ActiveInHierarchy, "no HUD in the run");
        Assert.True(SceneObject.Find("RescueKeys") is { ActiveInHierarchy: true }, "the HUD does not show the keys of the challenge");

        var points = SolidPoints(run.Harness.Host.LastDrawList, Graphics.Atlas!, "challenge");
        var bird = Assert.Single(run.Sprites("bird"));
        Assert.Contains(points, p => Contains(bird.Rect, p.At));
        Assert.True(points.Count >= 6, $"only {points.Count} solid points drawn in the challenge run");
        return new Moment("challenge", ["--challenge", "--data-dir", Folder("challenge-window"), "--seed", Seed.ToString(CultureInfo.InvariantCulture)],
            script, run.Frames, points);
    }

    private static bool IsMiniGameTitleReady() =>
        Scenes.ActiveScene?.Name == MiniGameSceneManager.SCENE_NAME
        && PebblewingGameManager.GameScene is MiniGameSceneManager { TitleScreenUIController: Pebblewing.Screens.TitleUIController { IsInteractable: true }, LevelPiecesGenerator.IsGenerated: true }
        && InputManager.IsInputEnabled() && !PebblewingGameManager.IsReloadingScene;

    /// <summary>
    /// A returning player who has finished the campaign's 104 levels, with mini-games switched on by the cached
    /// configuration: the launch goes to the mini-game, whose title is tapped; the bird then runs in fever with a
    /// steady rhythm of presses until an enemy is on the screen.
    /// </summary>
    private Moment MiniGameMoment()
    {
        int titleFrame;
        Vector2 start;
        using (var probe = new GameProbe(string.Empty, _ => GameRandom.Source = new SystemRandomSource(Seed), MiniGameFolder("mini-title")))
        {
            Assert.True(probe.StepUntil(IsMiniGameTitleReady, HubGame.BootFrames * 2), "the launch after 104 finished levels did not reach the mini-game's title");
            titleFrame = probe.Frames;
            var title = (Pebblewing.Screens.TitleUIController)PebblewingGameManager.GameScene!.TitleScreenUIController!;
            start = title.StartButton!.GetScreenRect().Center;
        }
        var script = RhythmScript(titleFrame + 20, start);
        using var run = new GameProbe(script, _ => GameRandom.Source = new SystemRandomSource(Seed), MiniGameFolder("mini-run"));
        var enemies = new List<DrawnSprite>();
        Assert.True(run.StepUntil(() =>
        {
            if (run.Frames <= titleFrame + 20 || GameStateManager.CurrentGameState != GameState.InGame)
            {
                return GameStateManager.CurrentGameState == GameState.Death;
            }
            enemies = [.. run.Sprites(EnemyPrefab.GroundEnemySprite), .. run.Sprites(EnemyPrefab.FlyingEnemySprite)];
            enemies.RemoveAll(e => e.Rect.X < 0f || e.Rect.Right > Program.LogicalWidth || e.Rect.Y < 0f || e.Rect.Bottom > Program.LogicalHeight);
            // Photographed once a solid part of an enemy shows with nothing over it (the bird leans as it runs in
            // fever, so it is drawn turned and gives no points).
            return enemies.Count > 0 && FeverModeManager.IsFeverModeActive
                && SolidPoints(run.Harness.Host.LastDrawList, Graphics.Atlas!, "mini-game").Exists(p => enemies.Exists(e => Contains(e.Rect, p.At)));
        }, 4000), "no enemy came on the screen in the mini-game");
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
        Assert.Equal(GameType.MiniGame, PebblewingGameManager.GameType);
        Assert.True(FeverModeManager.IsFeverModeActive);

        var points = SolidPoints(run.Harness.Host.LastDrawList, Graphics.Atlas!, "mini-game");
        Assert.Contains(points, p => enemies.Exists(e => Contains(e.Rect, p.At)));
        Assert.True(points.Count >= 6, $"only {points.Count} solid points drawn in the mini-game");
        return new Moment("mini-game", ["--data-dir", MiniGameFolder("mini-window"), "--seed", Seed.ToString(CultureInfo.InvariantCulture)],
            script, run.Frames, points);
    }

    /// <summary>A tap at <paramref name="start"/> on frame <paramref name="tapAt"/>, then a press for a third of every second.</summary>
    private static string RhythmScript(int tapAt, Vector2 start)
    {
        var text = new StringBuilder();
        text.Append(string.Create(CultureInfo.InvariantCulture, $"{tapAt} tap {start.X} {start.Y}\n"));
        for (var f = tapAt + 40; f < tapAt + 4000; f += 60)
        {
            text.Append(string.Create(CultureInfo.InvariantCulture, $"{f} down 270 700\n{f + 20} up\n"));
        }
        return text.ToString();
    }

    /// <summary>
    /// A data folder of a returning player of this version: a save after the whole campaign (104 levels finished)
    /// and a cached configuration that switches mini-games on.
    /// </summary>
    private string MiniGameFolder(string name)
    {
        var folder = Folder(name);
        var features = JsonNode.Parse(LocalConfigFeature.DefaultConfigData)!["EnableFeatures"]!.AsObject();
        features["MiniGames"] = true;
        var reply = new JsonObject { ["EnableFeatures"] = JsonNode.Parse(features.ToJsonString()) };
        File.WriteAllText(Path.Combine(folder, Path.GetFileName(Paths.ConfigCachePath)), reply.ToJsonString());
        // The cache is read only on a launch of the version that wrote it.
        var prefs = new PrefsStore();
        prefs.Load(Path.Combine(folder, PrefsStore.FileName));
        prefs.SetString(LocalConfigFeature.APP_VERSION_PLAYER_PREFS_KEY, PebblewingGame.ApplicationVersion);
        prefs.SetString(ApplicationVersionChangeManager.LAST_KNOWN_APPLICATION_VERSION_STRING_KEY, PebblewingGame.ApplicationVersion);
        prefs.Save();

        var record = new SaveFile();
        record.LevelProgressionData.CurrentClassicLevel = 104;
        record.LevelProgressionData.TotalLevelsFinished = 104;
        record.LevelProgressionData.AllLevelsFinished = true;
        record.LevelProgressionData.SaveDataVersionString = "1.0.0";
        // A player this far has met the mini-game's stacking lesson long ago.
        record.DidCompleteMinigameTutorial = true;
        var saves = Path.Combine(folder, PersistenceManager.PERSISTENT_DATA_FOLDER);
        Directory.CreateDirectory(saves);
        var text = PersistenceManager.EncryptObject(record);
        File.WriteAllText(Path.Combine(saves, PersistenceManagerComponent.DefaultSaveFileName), text);
        File.WriteAllText(Path.Combine(saves, PersistenceManagerComponent.DefaultSaveFileName + ".bak"), text);
        return folder;
    }

    /// <summary>True when the HUD's key is the last thing drawn over its middle.</summary>
    private static bool IsKeyShown(GameProbe run)
    {
        if (SceneObject.Find("KeyImage")?.GetComponent<UiImage>() is not { SceneObject.ActiveInHierarchy: true } key)
        {
            return false;
        }
        var rect = key.GetScreenRect();
        var list = run.Harness.Host.LastDrawList;
        var top = TopmostAt(list, rect.Center);
        if (top < 0 || list[top].Kind != DrawKind.Sprite)
        {
            return false;
        }
        var drawn = Rect(in list[top]);
        return MathF.Abs(drawn.X - rect.X) < 0.5f && MathF.Abs(drawn.Width - rect.Width) < 0.5f;
    }

    /// <summary>The game as `--challenge --seed` runs it: the launcher joins the game scene when it first loads.</summary>
    private GameProbe ChallengeProbe(string script, string folder)
    {
        var launched = false;
        return new GameProbe(script, _ =>
        {
            GameRandom.Source = new SystemRandomSource(Seed);
            Scenes.SceneLoaded += scene =>
            {
                if (!launched && scene.Name == PebblewingGame.GameScene)
                {
                    launched = true;
                    new SceneObject(nameof(ChallengeLauncher), scene).AddComponent<ChallengeLauncher>();
                }
            };
        }, Folder(folder));
    }

    private string Folder(string name)
    {
        var folder = Path.Combine(_Temp, name);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static T? FindInScene<T>() where T : class
    {
        foreach (var root in Scenes.ActiveScene?.RootObjects ?? (IReadOnlyList<SceneObject>)Array.Empty<SceneObject>())
        {
            if (root.GetComponentInChildren<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Points where a sprite is drawn unturned and opaque, over a patch of one colour in the atlas, with nothing drawn
    /// over it; the colour expected there is the atlas colour times the tint. At most a few per sprite.
    /// </summary>
    private static List<(Vector2 At, uint Rgb, string What)> SolidPoints(DrawList list, SpriteAtlas atlas, string what)
    {
        var points = new List<(Vector2, uint, string)>();
        var fractions = new[] { 0.3f, 0.5f, 0.7f, 0.4f, 0.6f, 0.35f, 0.65f };
        for (var i = 0; i < list.Count; i++)
        {
            ref var command = ref list[i];
            if (command.Kind != DrawKind.Sprite || command.Rotation != 0f || command.Color.A != 255 || command.Size.X < 12f || command.Size.Y < 12f)
            {
                continue;
            }
            var rect = Rect(in command);
            var taken = 0;
            foreach (var fy in fractions)
            {
                foreach (var fx in fractions)
                {
                    var at = new Vector2(rect.X + (rect.Width * fx), rect.Y + (rect.Height * fy));
                    if (taken >= 2 || at.X < 4f || at.Y < 4f || at.X > Program.LogicalWidth - 4f || at.Y > Program.LogicalHeight - 4f)
                    {
                        continue;
                    }
                    var sx = command.Source.X + (int)((command.FlipX ? 1f - fx : fx) * command.Source.Width);
                    var sy = command.Source.Y + (int)((command.FlipY ? 1f - fy : fy) * command.Source.Height);
                    // A patch a few window pixels wide, so that scaling and filtering keep its colour in the middle.
                    var radius = Math.Max(2, (int)MathF.Ceiling(4f * command.Source.Width / command.Size.X));
                    if (!UniformPatch(atlas, sx, sy, radius, out var texel) || TopmostAt(list, at) != i)
                    {
                        continue;
                    }
                    var r = texel.R * command.Color.R / 255;
                    var g = texel.G * command.Color.G / 255;
                    var b = texel.B * command.Color.B / 255;
                    points.Add((at, (uint)((r << 16) | (g << 8) | b), $"{what} sprite {i} at {fx},{fy}"));
                    taken++;
                }
            }
        }
        return points;
    }

    /// <summary>True when the texels within <paramref name="radius"/> of (x, y) are one opaque colour.</summary>
    private static bool UniformPatch(SpriteAtlas atlas, int x, int y, int radius, out Color32 texel)
    {
        texel = default;
        if (x < radius || y < radius || x >= atlas.Width - radius || y >= atlas.Height - radius)
        {
            return false;
        }
        var centre = ((y * atlas.Width) + x) * 4;
        var p = atlas.Pixels;
        if (p[centre + 3] != 255)
        {
            return false;
        }
        for (var dy = -radius; dy <= radius; dy++)
        {
            for (var dx = -radius; dx <= radius; dx++)
            {
                var o = (((y + dy) * atlas.Width) + x + dx) * 4;
                if (p[o] != p[centre] || p[o + 1] != p[centre + 1] || p[o + 2] != p[centre + 2] || p[o + 3] != 255)
                {
                    return false;
                }
            }
        }
        texel = new Color32(p[centre], p[centre + 1], p[centre + 2], 255);
        return true;
    }

    /// <summary>The index of the last command drawn over <paramref name="at"/> (texts and glyphs count by their anchor box), or -1.</summary>
    private static int TopmostAt(DrawList list, Vector2 at)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            ref var command = ref list[i];
            switch (command.Kind)
            {
                case DrawKind.Sprite:
                case DrawKind.Rect:
                    if (command.Color.A != 0 && (command.Rotation != 0f ? Near(command.Position, at, command.Size.Length()) : Contains(Rect(in command), at)))
                    {
                        return i;
                    }
                    break;
                case DrawKind.Circle:
                    if (command.Color.A != 0 && Vector2.Distance(command.Position, at) <= command.Radius + 2f)
                    {
                        return i;
                    }
                    break;
                default:
                    // Lines, texts and glyphs: anything drawn near the point spoils it.
                    if (command.Color.A != 0 && Near(command.Position, at, Math.Max(command.FontSize, 8f) * 4f))
                    {
                        return i;
                    }
                    break;
            }
        }
        return -1;
    }

    private static bool Near(Vector2 a, Vector2 b, float distance) => Vector2.Distance(a, b) <= distance;

    private static RectF Rect(in DrawCommand command)
    {
        var topLeft = command.Position - command.Origin;
        return new RectF(topLeft.X, topLeft.Y, command.Size.X, command.Size.Y);
    }

    private static bool Contains(RectF rect, Vector2 at) =>
        at.X >= rect.X && at.X < rect.X + rect.Width && at.Y >= rect.Y && at.Y < rect.Y + rect.Height;

    private (DesktopProcess.Result Result, string Shot) RunWindow(Moment moment, bool xvfb)
    {
        var script = Path.Combine(_Temp, moment.Name + ".txt");
        File.WriteAllText(script, moment.Script);
        var shot = Path.Combine(_Temp, moment.Name + ".png");
        var result = DesktopProcess.Run(
            [.. moment.Args, "--frames", moment.Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", script],
            xvfb);
        _Output.WriteLine(moment.Name + ": " + result.ExitCode + " at frame " + moment.Frames + ", " + moment.Points.Count + " points");
        return (result, shot);
    }
}
