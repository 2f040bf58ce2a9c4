/*
 * Checks the mini-game's end card and the first-title hint by comparing window screenshots with
 * positions and colours learnt headless. EndMoment has RecordMiniGame play and record a script,
 * replays it in a probe and measures the end card; HintMoment only waits at the title. Both return
 * a Moment, which RunWindow replays in the executable for the same number of frames. Recording,
 * replay and window must agree on the random seed and on the prepared data folder, or the play
 * drifts apart and the measured places no longer fit. The probes work on static game state, so
 * they run one after another; only the windows run together.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Pebblewing.Desktop;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Storage;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// The mini-game's end screen and the first-level hint in the real window. A returning player after the campaign
/// (104 levels finished, mini-games switched on in the cached configuration, the stacking lesson learnt) launches
/// straight into a mini-game; the play to its end is recorded headless as an input script, replayed in this process
/// to learn what is drawn where, and in the executable under Xvfb, whose screenshot must show the end card with its
/// two buttons and the kills and coin lines. A new player's first title must show the hint plate with its finger mark
/// and words over the level.
/// </summary>
public sealed class MiniGameEndWindowTests : IDisposable
{
    /// <summary>
    /// Used for the recording, the probes and the executable's --seed argument; the recorded taps
    /// fit only a play with the same random numbers.
    /// </summary>
    private const int Seed = 9;
    /// <summary>
    /// 5400 frames, a limit counted from the boot, so that a play that does not end fails the test
    /// instead of hanging it.
    /// </summary>
    private const int MaxPlayFrames = 60 * 90;

    /// <summary>Frames the end screen is given to grow in and count its coins up.</summary>
    private const int EndScreenSettleFrames = 60 * 4;

    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public MiniGameEndWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-minigame-window-" + Guid.NewGuid().ToString("N"));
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

    /// <summary>
    /// Points are places whose single pixel must have a colour. Inks are for text, where the exact
    /// pixels of the strokes are not known: the rectangle must hold at least Least pixels near the
    /// colour. MiniGame chooses which kind of data folder the window is given.
    /// </summary>
    private sealed record Moment(string Name, bool MiniGame, string Script, int Frames, List<(Vector2 At, uint Rgb, string What)> Points, List<(RectF Rect, uint Rgb, int Least, string What)> Inks);

    [Fact]
    public void In_the_window_the_mini_game_end_shows_kills_and_reward_and_a_new_players_first_title_shows_the_hint()
    {
        // Where no window can be opened the test returns here and passes without checking
        // anything.
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        // The array is filled in order, so the end card's probe is disposed before the hint's
        // probe starts.
        var moments = new[] { EndMoment(), HintMoment() };

        var runs = DesktopProcess.RunTogether(moments, m => RunWindow(m, xvfb));

        foreach (var (moment, run) in moments.Zip(runs))
        {
            var (result, shot) = run;
            var (image, box) = WindowRunTests.LoadShot(result, shot, moment.Name);
            WindowRunTests.AssertColours(image, box, moment.Points, moment.Name);
            foreach (var (rect, rgb, least, what) in moment.Inks)
            {
                var count = CountNear(image, box, rect, rgb);
                Assert.True(count >= least, $"{moment.Name}: {what} has {count} pixels of #{rgb:X6} in {rect}, expected at least {least}");
            }
        }
    }

    /// <summary>
    /// Ready takes all of these together: the right scene, an interactable title, generated level
    /// pieces, enabled input and no reload under way. A tap recorded earlier could be lost.
    /// </summary>
    private static bool IsMiniGameTitleReady() =>
        Scenes.ActiveScene?.Name == MiniGameSceneManager.SCENE_NAME
        && PebblewingGameManager.GameScene is MiniGameSceneManager { TitleScreenUIController: TitleUIController { IsInteractable: true }, LevelPiecesGenerator.IsGenerated: true }
        && InputManager.IsInputEnabled() && !PebblewingGameManager.IsReloadingScene;

    /// <summary>
    /// Null while another scene is active or the screen is of another type, so callers can poll it
    /// during the boot.
    /// </summary>
    private static LevelEndUIMiniGameController? EndScreen =>
        (PebblewingGameManager.GameScene as MiniGameSceneManager)?.LevelEndUIMini as LevelEndUIMiniGameController;

    /// <summary>
    /// Waits for the coin count as well as the card's growth, because the texts and rectangles read
    /// afterwards must no longer change.
    /// </summary>
    private static bool IsEndSettled() =>
        EndScreen is { } screen && screen.SceneObject.ActiveInHierarchy && screen.IsShowAnimationDone && !screen.IsAnimatingCoins;

    /// <summary>The mini-game played from the launch to its end card, with the kills' coins counted up.</summary>
    private Moment EndMoment()
    {
        // The recording's harness is disposed when this returns, before the probe below starts its
        // own game. The probe then gets a new folder prepared in the same way, not the one the
        // recording played in.
        var script = RecordMiniGame();
        using var probe = new GameProbe(script, SeedRandom, PrepareAfterCampaign("end-probe"));
        // The limit is 5400 + 240 = 5640 frames: the longest play that can be recorded plus the
        // time for the end screen to settle.
        Assert.True(probe.StepUntil(IsEndSettled, MaxPlayFrames + EndScreenSettleFrames), "the replayed mini-game never reached its end card");
        probe.Step(10);
        var screen = EndScreen!;
        // With no kills the reward would be 0 and doubling it would prove nothing, so one kill at
        // least is required.
        Assert.True(screen.DefeatedEnemyCount >= 1, "no enemy shot");
        // The 5 is the MiniGameEnemyKillCoinReward written by PrepareAfterCampaign, and the two
        // must change together. Three kills give a reward of 15 and a doubled one of 30.
        var reward = screen.DefeatedEnemyCount * 5;
        Assert.Equal(new object[] { reward }, screen.RewardText!.CurrentTermParameters);
        Assert.Equal(new object[] { reward * 2 }, screen.DoubleRewardText!.CurrentTermParameters);
        Assert.Equal(new object[] { screen.DefeatedEnemyCount, screen.EncounteredEnemyCount }, screen.ScoreText!.CurrentTermParameters);
        Assert.Equal(new object[] { CoinManager.CurrentCoinCount }, screen.CoinsText!.CurrentTermParameters);
        _Output.WriteLine($"end: {screen.ScoreText.Text} / {screen.RewardText.Text} / {screen.DoubleRewardText.Text} at frame {probe.Frames}");

        var collect = screen.RewardButton!.GetScreenRect();
        var video = screen.DoubleRewardButton!.GetScreenRect();
        var score = ((UiElement)screen.ScoreText.SceneObject.GetComponent<UiText>()!).GetScreenRect();
        var coins = ((UiElement)screen.CoinsText.SceneObject.GetComponent<UiRichText>()!).GetScreenRect();
        var points = new List<(Vector2, uint, string)>
        {
            // The button faces at their left ends, clear of the labels.
            (new Vector2(collect.X + 12f, collect.Center.Y), UiPalette.Leaf, "collect button"),
            (new Vector2(video.X + 12f, video.Center.Y), UiPalette.Sky, "video button"),
            // The card's face between the coin line and the bar.
            (new Vector2(Program.LogicalWidth * 0.5f - 200f, coins.Bottom + 6f), UiPalette.Cream, "card"),
        };
        // The coin line's inline coin.
        var coin = InlineSprite(probe, "coin", coins);
        // The centre of the measured coin, so the point follows the icon when the length of the
        // text before it changes.
        points.Add((coin.Center, GameArt.CoinColor, "coin icon"));
        // The rectangles are shrunk to leave out their borders, so that the ink counted comes from
        // the lettering. At least 40 pixels shows that words are there, not which words; the
        // terms' parameters were compared above.
        var inks = new List<(RectF, uint, int, string)>
        {
            (Shrink(score), UiPalette.Ink, 40, "the kills line"),
            (Shrink(coins), UiPalette.Ink, 40, "the coin line"),
            (Shrink(collect), UiPalette.Ink, 40, "the collect label"),
            (Shrink(video), UiPalette.Ink, 40, "the video label"),
        };
        // The probe's present frame becomes the window's run length, so the picture is taken at
        // the frame measured here.
        return new Moment("end", true, script, probe.Frames, points, inks);
    }

    /// <summary>A new player's first title: the hint plate over the bird.</summary>
    private Moment HintMoment()
    {
        // A script with only a comment line: nothing is pressed, so the title keeps waiting with
        // its hint up.
        const string script = "# nothing pressed: the title waits\n";
        using var probe = new GameProbe(script, SeedRandom, PrepareReturning("hint-probe"));
        Assert.True(probe.StepUntil(GameProbe.IsTitleReady, HubGame.BootFrames), "the title never took taps");
        probe.Step(20);
        Assert.True(BasicsTutorialManager.IsShowingTutorial, "no hint at the first title");
        // The plate and the finger are found by kind and colour in the last frame's draw list, so
        // the position checked is the one really drawn.
        var plate = Drawn(probe, DrawKind.Rect, BasicsTutorialManager.PanelColor);
        var finger = Drawn(probe, DrawKind.Circle, BasicsTutorialManager.FingerColor);
        Assert.True(plate.Width > 100f && plate.X >= 0f && plate.Right <= Program.LogicalWidth && plate.Y >= 0f, "the plate is off screen at " + plate);
        var points = new List<(Vector2, uint, string)>
        {
            (new Vector2(plate.X + 6f, plate.Bottom - 6f), BasicsTutorialManager.PanelColor, "hint plate"),
            (finger.Center, BasicsTutorialManager.FingerColor, "finger mark"),
        };
        // A point hidden headless would fail in the window as a puzzling wrong colour; checking
        // the draw list first names the cause.
        foreach (var (at, _, what) in points)
        {
            Assert.True(IsTopmost(probe, at), what + " is covered in the draw list");
        }
        // The area right of the finger and 4 units inside the plate. With the finger ending at 100
        // and the plate at 300, it starts at 104, is 300 - 100 - 8 = 192 wide and ends at 296.
        var words = new RectF(finger.Right + 4f, plate.Y + 4f, plate.Right - finger.Right - 8f, plate.Height - 8f);
        var inks = new List<(RectF, uint, int, string)> { (words, 0xFFFFFF, 40, "the hint's words") };
        return new Moment("hint", false, script, probe.Frames, points, inks);
    }

    /// <summary>
    /// Plays the mini-game from the launch: the start tap once its title takes taps, then nothing, the bird shooting
    /// its way to the level end. Returns what was pressed, frame 0 being the first.
    /// </summary>
    private string RecordMiniGame()
    {
        // The harness reads this input and the recorder writes to it, so the game sees what goes
        // into the script.
        var input = new HubInput();
        using var harness = new GameHarness(debugBuild: false, input: input, dataPath: PrepareAfterCampaign("record"));
        var recorder = new ScriptRecorder(input);
        // Set before Boot, so that random numbers drawn during the boot come from the seeded
        // source too.
        SeedRandom(harness.DataPath);
        harness.Boot();
        // Gives up after twice the usual boot frames; the assertion after the loop tells a timeout
        // from success.
        while (!IsMiniGameTitleReady() && recorder.Frame < HubGame.BootFrames * 2)
        {
            recorder.Step();
        }
        Assert.True(IsMiniGameTitleReady(), "the launch did not go to the mini-game");
        // Confirms that the game took in the prepared save; without it the play would not be the
        // after-campaign one.
        Assert.True(LevelProgressionManager.AllLevelsFinished);
        var scene = (MiniGameSceneManager)PebblewingGameManager.GameScene!;
        _Output.WriteLine("mini-game pieces: " + scene.LevelPieces);
        var start = ((TitleUIController)scene.TitleScreenUIController!).StartButton!;
        // The button can become interactable later than its screen, so it is waited for
        // separately, under the same frame limit.
        while (!start.Interactable && recorder.Frame < HubGame.BootFrames * 2)
        {
            recorder.Step();
        }
        recorder.Tap(start.GetScreenRect().Center);
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
        Assert.True(FeverModeManager.IsFeverModeActive);
        // Ends when the state changes or at the frame limit. A play that timed out is still
        // InGame, so the Win assertion below catches that as well as a loss.
        while (GameStateManager.CurrentGameState == GameState.InGame && recorder.Frame < MaxPlayFrames)
        {
            recorder.Step();
        }
        Assert.True(GameStateManager.CurrentGameState == GameState.Win, "the mini-game was not won: " + GameStateManager.CurrentGameState);
        // Added to the script as a comment, so the printed text shows where the play ended.
        recorder.Comment("won at frame " + recorder.Frame);
        _Output.WriteLine(recorder.Text);
        return recorder.Text;
    }

    /// <summary>
    /// The folder is not used; the parameter is there so that the method fits the callback
    /// GameProbe takes. The source is static, so each new play has to set it again to start from
    /// the same numbers.
    /// </summary>
    private static void SeedRandom(string dataFolder) => GameRandom.Source = new SystemRandomSource(Seed);

    /// <summary>The last command of <paramref name="kind"/> drawn in <paramref name="rgb"/>, as a screen rectangle.</summary>
    private static RectF Drawn(GameProbe probe, DrawKind kind, uint rgb)
    {
        var colour = Color32.FromHex(rgb);
        var list = probe.Harness.Host.LastDrawList;
        // Searched from the end, so of several matching commands the one drawn last is returned.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            ref var command = ref list[i];
            if (command.Kind == kind && command.Color == colour)
            {
                return RectOf(in command);
            }
        }
        throw new Xunit.Sdk.XunitException($"nothing of #{rgb:X6} drawn as {kind}");
    }

    /// <summary>The inline sprite <paramref name="name"/> of a rich text drawn inside <paramref name="within"/>.</summary>
    private static RectF InlineSprite(GameProbe probe, string name, RectF within)
    {
        // An inline sprite is recognised as a glyph command with codepoint -1 whose source is the
        // sprite's region in the atlas.
        var region = Graphics.Atlas!.Get(name)!.Region;
        var list = probe.Harness.Host.LastDrawList;
        for (var i = 0; i < list.Count; i++)
        {
            ref var command = ref list[i];
            if (command.Kind != DrawKind.Glyph || command.Codepoint != -1 || command.Source != region)
            {
                continue;
            }
            var q = command.Quad;
            // The smallest and largest coordinates of the four corners give the bounding box in
            // whatever order the corners come. X values of 10, 30, 30 and 10 give a left edge of
            // 10 and a width of 20.
            var minX = MathF.Min(MathF.Min(q.V0.X, q.V1.X), MathF.Min(q.V2.X, q.V3.X));
            var maxX = MathF.Max(MathF.Max(q.V0.X, q.V1.X), MathF.Max(q.V2.X, q.V3.X));
            var minY = MathF.Min(MathF.Min(q.V0.Y, q.V1.Y), MathF.Min(q.V2.Y, q.V3.Y));
            var maxY = MathF.Max(MathF.Max(q.V0.Y, q.V1.Y), MathF.Max(q.V2.Y, q.V3.Y));
            var rect = new RectF(minX, minY, maxX - minX, maxY - minY);
            // Only the height of the centre is compared with the given area, and the first match
            // in draw order wins. That is enough to tell the coin on this line from the same
            // sprite higher or lower on the screen.
            if (rect.Center.Y > within.Y && rect.Center.Y < within.Bottom)
            {
                return rect;
            }
        }
        throw new Xunit.Sdk.XunitException("no inline " + name + " drawn in " + within);
    }

    /// <summary>
    /// A circle is placed by its centre: radius 8 at (50, 40) gives the square from (42, 32) with
    /// sides of 16. The other kinds are placed by their origin: position (100, 80) with origin (10,
    /// 5) starts at (90, 75).
    /// </summary>
    private static RectF RectOf(in DrawCommand command)
    {
        if (command.Kind == DrawKind.Circle)
        {
            return new RectF(command.Position.X - command.Radius, command.Position.Y - command.Radius, command.Radius * 2f, command.Radius * 2f);
        }
        var topLeft = command.Position - command.Origin;
        return new RectF(topLeft.X, topLeft.Y, command.Size.X, command.Size.Y);
    }

    /// <summary>Nothing opaque is drawn over <paramref name="at"/> after the last command that covers it... of the hint.</summary>
    private static bool IsTopmost(GameProbe probe, Vector2 at)
    {
        // Goes back from the last command, and the first one found covering the point decides the
        // answer. Glyphs are skipped, so the hint's own words do not count as a cover, and so are
        // commands with zero alpha; a partly transparent one does count.
        var list = probe.Harness.Host.LastDrawList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            ref var command = ref list[i];
            if (command.Kind is not (DrawKind.Sprite or DrawKind.Rect or DrawKind.Circle) || command.Color.A == 0)
            {
                continue;
            }
            var rect = RectOf(in command);
            if (at.X >= rect.X && at.X < rect.Right && at.Y >= rect.Y && at.Y < rect.Bottom)
            {
                // Packs the channels into the form of the palette constants, so 0x12, 0x34 and
                // 0x56 become 0x123456. Alpha is left out of the comparison.
                var rgb = ((uint)command.Color.R << 16) | ((uint)command.Color.G << 8) | command.Color.B;
                return rgb is BasicsTutorialManager.PanelColor or BasicsTutorialManager.FingerColor;
            }
        }
        return false;
    }

    /// <summary>
    /// Takes 4 units off each side, so 100 by 30 becomes 92 by 22. A side under 8 turns negative,
    /// and CountNear then finds no pixels.
    /// </summary>
    private static RectF Shrink(RectF rect) => new(rect.X + 4f, rect.Y + 4f, rect.Width - 8f, rect.Height - 8f);

    /// <summary>Pixels of the image inside the logical <paramref name="rect"/> close to <paramref name="rgb"/>.</summary>
    private static int CountNear(PngImage image, Letterbox box, RectF rect, uint rgb)
    {
        var expected = Color32.FromHex(rgb);
        // The corners are turned from logical to window coordinates, so the count is in window
        // pixels and grows with the window's size. The loops are clamped to the image, so a
        // rectangle outside it counts 0.
        var topLeft = box.LogicalToWindow(new Vector2(rect.X, rect.Y));
        var bottomRight = box.LogicalToWindow(new Vector2(rect.Right, rect.Bottom));
        var count = 0;
        for (var y = Math.Max(0, (int)topLeft.Y); y < Math.Min(image.Height, (int)bottomRight.Y); y++)
        {
            for (var x = Math.Max(0, (int)topLeft.X); x < Math.Min(image.Width, (int)bottomRight.X); x++)
            {
                var (r, g, b, _) = image[x, y];
                // Each channel may differ by up to 24, so an expected 100 accepts 76 to 124. This
                // lets in slightly blended pixels at the edges of letters.
                if (Math.Abs(r - expected.R) <= 24 && Math.Abs(g - expected.G) <= 24 && Math.Abs(b - expected.B) <= 24)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>A returning player of this version: the shipped configuration as its cached copy.</summary>
    private string PrepareReturning(string name) => Prepare(name, null);

    /// <summary>
    /// A returning player after the campaign: 104 levels finished, the stacking lesson learnt, and a cached
    /// configuration with mini-games on and a one-piece mini-game.
    /// </summary>
    private string PrepareAfterCampaign(string name)
    {
        // The callback runs before Prepare writes the configuration file, so these additions end
        // up in the cached copy.
        var folder = Prepare(name, reply =>
        {
            reply["EnableFeatures"] = new JsonObject { ["MiniGames"] = true };
            // One piece keeps the recorded play short. The kill reward of 5 is what EndMoment
            // multiplies by.
            reply["GameConfig"] = new JsonObject { ["MiniGameLevelPiecesCount"] = 1, ["MiniGameEnemyKillCoinReward"] = 5 };
        });
        var record = new SaveFile();
        record.LevelProgressionData.CurrentClassicLevel = 100_000;
        record.LevelProgressionData.TotalLevelsFinished = 104;
        record.LevelProgressionData.SaveDataVersionString = "1.0.0";
        record.DidCompleteMinigameTutorial = true;
        var saves = Path.Combine(folder, PersistenceManager.PERSISTENT_DATA_FOLDER);
        Directory.CreateDirectory(saves);
        // Encrypted once and written to both the save and its .bak, so the two files hold the same
        // record.
        var text = PersistenceManager.EncryptObject(record);
        File.WriteAllText(Path.Combine(saves, PersistenceManagerComponent.DefaultSaveFileName), text);
        File.WriteAllText(Path.Combine(saves, PersistenceManagerComponent.DefaultSaveFileName + ".bak"), text);
        return folder;
    }

    private string Prepare(string name, Action<JsonObject>? change)
    {
        // Eight hex digits of a Guid follow the name, so a folder is new even when the same name
        // is prepared again.
        var folder = Path.Combine(_Temp, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var levels = JsonNode.Parse(LocalConfigFeature.DefaultConfigData)!["LevelConfig"]!.AsArray();
        // Parsed again from its text because a JsonNode can have only one parent: adding the array
        // itself, which still belongs to the default configuration, would throw.
        var reply = new JsonObject { ["LevelConfig"] = JsonNode.Parse(levels.ToJsonString()) };
        change?.Invoke(reply);
        // Only the file name is taken from the game's cache path; the folder is the prepared one.
        File.WriteAllText(Path.Combine(folder, Path.GetFileName(Paths.ConfigCachePath)), reply.ToJsonString());
        // The cache is read only on a launch of the version that wrote it.
        var prefs = new PrefsStore();
        // The folder is new, so there are no stored values to read; Load is what tells the store
        // which file Save will write.
        prefs.Load(Path.Combine(folder, PrefsStore.FileName));
        prefs.SetString(LocalConfigFeature.APP_VERSION_PLAYER_PREFS_KEY, PebblewingGame.ApplicationVersion);
        prefs.SetString(ApplicationVersionChangeManager.LAST_KNOWN_APPLICATION_VERSION_STRING_KEY, PebblewingGame.ApplicationVersion);
        prefs.Save();
        return folder;
    }

    /// <summary>
    /// Prepares a new folder with the same method the probe used, so the executable starts from
    /// equal data and not from what the probe's play left behind.
    /// </summary>
    private (DesktopProcess.Result Result, string Shot) RunWindow(Moment moment, bool xvfb)
    {
        var data = moment.MiniGame ? PrepareAfterCampaign("window-" + moment.Name) : PrepareReturning("window-" + moment.Name);
        var script = Path.Combine(_Temp, moment.Name + ".txt");
        File.WriteAllText(script, moment.Script);
        var shot = Path.Combine(_Temp, moment.Name + ".png");
        // Frames and seed are the probe's own, so the screenshot at the end of the run shows the
        // frame that was measured.
        var result = DesktopProcess.Run(
            ["--frames", moment.Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", script, "--data-dir", data,
                "--seed", Seed.ToString(CultureInfo.InvariantCulture)],
            xvfb);
        _Output.WriteLine(moment.Name + ": " + result.ExitCode + " at frame " + moment.Frames);
        return (result, shot);
    }
}
