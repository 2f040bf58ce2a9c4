/*
 * Compares what the game draws in a real window with what the same game does in this process. Each
 * moment is first played in a probe, or in a recording harness for the death ad, which yields a
 * frame number, an input script, sample points with their colours and the ads expected. RunWindow
 * then starts the executable with the same script, clock, fills and frame count, and the test
 * checks its screenshot and output. This works only while both sides play identically frame by
 * frame, so any setting that affects play has to be given to both.
 */
using System.Globalization;
using System.Numerics;
using Pebblewing.Ads;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Screens;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Ads;

/// <summary>
/// The stand-in ads in the real window, every kind filling: each moment's script is played in this process first
/// (which says where the ad's parts are drawn and on which frame an ad first shows), then by the executable under
/// Xvfb, whose screenshot of that frame must show them, and whose output names every ad it showed.
/// </summary>
public sealed class AdWindowTests : IDisposable
{
    /// <summary>
    /// Used on both sides: the probe starts its clock at this instant and the executable gets it as
    /// an argument.
    /// </summary>
    private const string DeviceTime = "2030-01-01T12:00:00Z";
    private const uint BannerFace = 0xF4F4F4;
    private const uint Badge = 0xFFC83D;
    private const uint CloseFace = 0xFFFFFF;
    /// <summary>
    /// Given to the recording harness and to the executable, so that both draw the same random
    /// numbers and the recorded taps still fit.
    /// </summary>
    private const int Seed = 5;

    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public AdWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        // The GUID gives each test instance a folder of its own, so runs side by side do not
        // overwrite each other's data and shots.
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-ad-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_Temp);
    }

    public void Dispose()
    {
        try
        {
            // A file still in use must not turn a finished test into a failure, so an IOException
            // is swallowed here; other exceptions pass through.
            Directory.Delete(_Temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Every kind fills and the device clock runs on the frame clock, in the probe as in the window.
    private static void EveryAdFills(string dataFolder)
    {
        // Must stay in step with the --ad-fill and --device-time arguments in RunWindow, or the
        // probe predicts another game than the window plays.
        DesktopAdService.Instance.Fills = AdFills.All;
        Assert.True(DeviceClock.TryParse(DeviceTime, out var instant, out _));
        DeviceClock.StartAt(instant);
    }

    /// <summary>A moment to photograph: the frames to run, the script, and the points the probe says must show a colour.</summary>
    private sealed record Moment(string Name, int Frames, string Script, List<(Vector2 At, uint Rgb, string What)> Points, string[] AdsShown, bool Seeded = false);

    /// <summary>
    /// A point inside the rectangle by fractions of its size. For a rectangle at X 100 that is 200
    /// wide, fx 0.06 gives 112, close to the left edge.
    /// </summary>
    private static Vector2 At(RectF rect, float fx, float fy) => new(rect.X + rect.Width * fx, rect.Y + rect.Height * fy);

    [Fact]
    public void Every_ad_shows_its_close_control_in_its_first_frame_at_the_placements_the_rules_name_and_the_banner_keeps_clear_of_the_title_and_hud()
    {
        // Where no window can be opened the test returns without checking anything.
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        // The level script has to start where the title is ready, so that frame is measured first,
        // under the same fills and clock, and the script is shifted by it.
        var offset = GameProbe.TitleReadyFrame(EveryAdFills);
        var level1 = File.ReadAllText(CampaignScripts.PathOf(1));
        var moments = new List<Moment>
        {
            TitleWithBanner(),
            RunWithBanner(GameProbe.Shift(level1, offset, 300)),
            FirstAdOf("first-win", GameProbe.Shift(level1, offset), AdSdkKind.Interstitial, AdsManager.GameCompletePlacement, 3000),
            DeathAfterRestarts(),
        };

        // The results have to come back in the order of the moments, since Zip pairs them by
        // position.
        var runs = DesktopProcess.RunTogether(moments, m => RunWindow(m, xvfb));

        foreach (var (moment, (result, shot)) in moments.Zip(runs))
        {
            var (image, box) = WindowRunTests.LoadShot(result, shot, moment.Name);
            WindowRunTests.AssertColours(image, box, moment.Points, moment.Name);
            // Keeps the first three words of each ad line, the marker, the kind and the placement,
            // and drops what follows. The whole list is compared, so an unexpected extra ad fails
            // the test too.
            var shown = result.StdOut.Split('\n').Where(l => l.StartsWith("ad-shown ", StringComparison.Ordinal)).Select(l => string.Join(' ', l.Split(' ').Take(3))).ToArray();
            Assert.Equal(moment.AdsShown, shown);
        }
    }

    // The first load of a fresh install: the title and, once the ad service is up, the banner; no interstitial.
    private Moment TitleWithBanner()
    {
        using var probe = new GameProbe(string.Empty, EveryAdFills);
        // Both have to hold in the same frame, as the banner waits for the ad service and may come
        // after the title.
        Assert.True(probe.StepUntil(() => GameProbe.IsTitleReady() && DesktopAdService.Instance.IsBannerShowing, 900), "no banner on the title");
        probe.Step(20);
        Assert.Equal(0, DesktopAdService.Instance.ShownCount);
        var banner = DesktopAdService.Instance.Panel!.BannerScreenRect;
        var title = (TitleUIController)((GameSceneManager)PebblewingGameManager.GameScene!).TitleScreenUIController!;
        var store = title.SkinStoreButton!.GetScreenRect();
        // Y grows downwards, so the button is clear of the banner when its bottom edge is not
        // below the banner's top.
        Assert.True(store.Bottom <= banner.Y, $"the store button ({store.Bottom}) reaches into the banner ({banner.Y})");
        // The reserved height is in canvas units and the banner in screen pixels, hence the scale.
        Assert.True(BannerSizeHelper.BannerHeight * title.SceneObject.GetComponentInParent<Canvas>()!.Scale >= banner.Height, "the reserved strip is lower than the banner");
        // The frame count is taken from the probe as it stands now, so the window is photographed
        // on the frame whose rectangles were just measured. The banner is sampled 20 pixels in
        // from its right edge at half height.
        return new Moment("title", probe.Frames, string.Empty,
            [(new Vector2(banner.Right - 20f, banner.Center.Y), BannerFace, "banner strip"), (At(store, 0.5f, 0.12f), UiPalette.Sun, "store button above the banner")],
            []);
    }

    // A run under way: the HUD at the top, the banner at the bottom, nothing of the HUD in the strip.
    private Moment RunWithBanner(string script)
    {
        using var probe = new GameProbe(script, EveryAdFills);
        Assert.True(probe.StepUntil(() => probe.State == GameState.InGame && DesktopAdService.Instance.IsBannerShowing, 1500), "no run under the banner");
        // A second and a half into the run, so the HUD is measured during play and not on the
        // frame the run starts.
        probe.Step(90);
        var banner = DesktopAdService.Instance.Panel!.BannerScreenRect;
        var hud = ((GameSceneManager)PebblewingGameManager.GameScene!).GameplayUIController!.SceneObject;
        var elements = new List<UiElement>();
        hud.GetComponentsInChildren(elements);
        // Only active images and texts are measured; plain containers may span the banner without
        // drawing anything there.
        foreach (var element in elements.Where(e => e.SceneObject.ActiveInHierarchy && (e is UiImage or UiText)))
        {
            var rect = element.GetScreenRect();
            // An element with no height covers nothing, so its position is ignored.
            Assert.True(rect.Bottom <= banner.Y || rect.Height <= 0f, $"the HUD's {element.SceneObject.Name} ({rect}) reaches into the banner at {banner.Y}");
        }
        // No ad lines are expected: the banner is checked by colour and is not part of that list.
        return new Moment("run", probe.Frames, script, [(new Vector2(banner.Right - 20f, banner.Center.Y), BannerFace, "banner strip in the run")], []);
    }

    // The frame an ad first shows: its label and its close control are drawn in that very frame.
    private Moment FirstAdOf(string name, string script, AdSdkKind kind, string placement, int maxFrames)
    {
        using var probe = new GameProbe(script, EveryAdFills);
        // Stops on the first frame with an ad, and nothing steps afterwards. The close control's
        // state, the rectangles and probe.Frames all belong to that one frame.
        Assert.True(probe.StepUntil(() => DesktopAdService.Instance.Panel is { IsShowing: true }, maxFrames), name + ": no ad showed");
        var panel = DesktopAdService.Instance.Panel!;
        Assert.True(panel.IsCloseLive, name + ": no live close control in the ad's first frame");
        Assert.Equal(kind, panel.ShowingKind);
        Assert.Equal(placement, AdsManager.LastPlacement);
        var close = panel.CloseButton!.GetScreenRect();
        var badge = Pebblewing.Engine.SceneObject.Find("AdBadge")!.GetComponent<UiImage>()!.GetScreenRect();
        // Both samples lie near the upper left of their part, away from the centre.
        return new Moment(name, probe.Frames, script,
            [(At(close, 0.06f, 0.15f), CloseFace, "close control"), (At(badge, 0.06f, 0.15f), Badge, "AD label")],
            [$"ad-shown {kind} {placement}"]);
    }

    // Runs let go at once until three deaths and thirty seconds of play have added up, each restarted from the
    // game-over screen: the restart after that loads the level with the death interstitial. Recorded as played.
    private static Moment DeathAfterRestarts()
    {
        var input = new HubInput();
        using var harness = new Pebblewing.Tests.Harness.GameHarness(debugBuild: false, input: input);
        var recorder = new ScriptRecorder(input);
        // Seed, fills and clock are set before Boot, so the first random draw and the first load
        // already use them.
        GameRandom.Source = new SystemRandomSource(Seed);
        EveryAdFills(harness.DataPath);
        harness.Boot();
        // Steps through the recorder and not the harness, so that each waited frame is part of the
        // recording. Each wait may take 3000 frames before it fails with its name.
        void Until(Func<bool> condition, string what)
        {
            for (var i = 0; !condition(); i++)
            {
                Assert.True(i < 3000, "not reached: " + what);
                recorder.Step();
            }
        }
        // A function and not a variable, because every restart loads a new scene and the old
        // controllers go with the old one.
        GameSceneManager Scene() => (GameSceneManager)PebblewingGameManager.GameScene!;
        // Has no end condition of its own: it leaves through the break once the limits are met, or
        // fails at run 40.
        for (var run = 1; ; run++)
        {
            Until(GameProbe.IsTitleReady, "the title, run " + run);
            recorder.Step();
            var title = (TitleUIController)Scene().TitleScreenUIController!;
            recorder.Tap(title.PlayLevelButton!.GetScreenRect().Center);
            // No tap follows the start, so the run ends by itself and the script holds only menu
            // taps.
            Until(() => GameStateManager.CurrentGameState == GameState.Death, "death " + run);
            var gameOver = (GameOverUIController)Scene().GameOverUIController!;
            Until(() => gameOver.SceneObject.ActiveSelf && gameOver.IsShowAnimationDone && gameOver.RestartButton!.Interactable, "game over " + run);
            // Decided before the restart is tapped, since the load that follows may show the ad
            // and clear both counters. Three deaths with 20 seconds of play are not enough, and
            // another run is played.
            var done = AdsManager.LevelDeathCount >= 3 && AdsManager.LevelPlayTimeSeconds >= 30;
            recorder.Tap(gameOver.RestartButton!.GetScreenRect().Center);
            if (done)
            {
                break;
            }
            Assert.True(run < 40, "thirty seconds of play never added up");
        }
        Until(() => DesktopAdService.Instance.Panel is { IsShowing: true }, "the death interstitial");
        var panel = DesktopAdService.Instance.Panel!;
        Assert.True(panel.IsCloseLive, "death: no live close control in the ad's first frame");
        Assert.Equal(AdsManager.DeathPlacement, AdsManager.LastPlacement);
        var close = panel.CloseButton!.GetScreenRect();
        var badge = Pebblewing.Engine.SceneObject.Find("AdBadge")!.GetComponent<UiImage>()!.GetScreenRect();
        // The recorder's frame and text replace the probe's, and Seeded makes RunWindow pass the
        // seed on.
        return new Moment("death", recorder.Frame, recorder.Text,
            [(At(close, 0.06f, 0.15f), CloseFace, "close control"), (At(badge, 0.06f, 0.15f), Badge, "AD label")],
            [$"ad-shown {AdSdkKind.Interstitial} {AdsManager.DeathPlacement}"], Seeded: true);
    }

    private (DesktopProcess.Result Result, string Shot) RunWindow(Moment moment, bool xvfb)
    {
        // A data folder for each moment makes every window start as a fresh install, without a
        // save from another one.
        var data = Path.Combine(_Temp, "data-" + moment.Name);
        Directory.CreateDirectory(data);
        var shot = Path.Combine(_Temp, moment.Name + ".png");
        // The probe's frame count ends the run, and the numbers are written in the invariant
        // culture so the machine's language cannot change them.
        List<string> args = ["--ad-fill", "all", "--device-time", DeviceTime, "--frames", moment.Frames.ToString(CultureInfo.InvariantCulture),
            "--screenshot", shot, "--data-dir", data];
        if (moment.Seeded)
        {
            args.AddRange(["--seed", Seed.ToString(CultureInfo.InvariantCulture)]);
        }
        // The title moment has no input, so no script argument is passed at all.
        if (moment.Script.Length > 0)
        {
            var scriptPath = Path.Combine(_Temp, moment.Name + ".txt");
            File.WriteAllText(scriptPath, moment.Script);
            args.AddRange(["--script", scriptPath]);
        }
        var result = DesktopProcess.Run(args, xvfb);
        _Output.WriteLine(moment.Name + ": " + result.ExitCode);
        // Dispose deletes the temp folder, so shots to be looked at afterwards are copied to the
        // folder this variable names. A missing shot is passed over here and left to the caller's
        // check.
        var keep = Environment.GetEnvironmentVariable("PEBBLEWING_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep) && File.Exists(shot))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, moment.Name + ".png"), overwrite: true);
        }
        return (result, shot);
    }
}
