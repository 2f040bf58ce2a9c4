using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Services;
using Pebblewing.Tests.Run.Hub;
using Pebblewing.Tests.Screens;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// The engagement screens in the real window: the rate prompt after level 10, the share card after a new best with
/// the picture it writes, About from the settings, and the developer menu on its key in a debug build (and nothing on
/// that key in a release build). Each moment's play is replayed in this process first to learn its frames and where
/// things are drawn; the executables under Xvfb must show them there.
/// </summary>
public sealed class EngagementWindowTests : IDisposable
{
    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public EngagementWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-engagement-window-" + Guid.NewGuid().ToString("N"));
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

    private sealed record Moment(string Name, string Script, int Frames, Action<string>? Prepare, List<(Vector2 At, uint Rgb, string What)> Points, bool Debug = false, int? Seed = null);

    private static string F(FormattableString text) => FormattableString.Invariant(text);

    private static void Level10Save(string folder) => WindowRunTests.WriteSaveAtLevel(folder, 10);

    // The share needs a new best of at least the configured 100 points: the last campaign level pays 24 a gate.
    private const int ShareLevel = 24;

    // The level's save, with the house's invitation (due from level 10 on) already seen so the title is free.
    private static void ShareFiles(string folder)
    {
        WindowRunTests.WriteReturningPlayerAtLevel(folder, ShareLevel);
    }

    // A play of the share level in a folder of its own (the preferences are read as the host starts), its random
    // numbers fixed as `--seed` fixes them in the window.
    private GameProbe ShareProbe(string script, int seed)
    {
        var folder = Path.Combine(_Temp, "share-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        ShareFiles(folder);
        return new GameProbe(script, _ => GameRandom.Source = new SystemRandomSource(seed), folder);
    }

    [Fact]
    public void In_the_window_the_rate_prompt_the_share_card_and_its_picture_about_and_the_debug_menu_show()
    {
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        // The debug executable builds while the moments are played in this process.
        var building = Task.Run(BuildDebugDesktop);
        var moments = new List<Moment> { RateMoment(), AboutMoment(), ShareMoment(out var share) };
        moments.AddRange(MenuMoments());
        var debugBuild = building.GetAwaiter().GetResult();

        var runs = DesktopProcess.RunTogether(moments, m => RunWindow(m, xvfb, m.Debug ? debugBuild : null));

        foreach (var (moment, (result, shot, data)) in moments.Zip(runs))
        {
            var (image, box) = WindowRunTests.LoadShot(result, shot, moment.Name);
            WindowRunTests.AssertColours(image, box, moment.Points, moment.Name);
            Keep(shot, moment.Name);
            if (moment.Name == "share")
            {
                // The picture the card was shared as: the card itself, before the sheet came over it.
                var picture = Path.Combine(data, SocialShareManager.ScreenshotFileName);
                Assert.True(File.Exists(picture), "share: no picture written\n" + result);
                Keep(picture, "share-picture");
                var png = PngImage.Load(picture);
                Assert.Equal((Program.LogicalWidth, Program.LogicalHeight), (png.Width, png.Height));
                var same = new Letterbox(Program.LogicalWidth, Program.LogicalHeight, png.Width, png.Height);
                WindowRunTests.AssertColours(png, same, share, "share picture");
            }
        }
    }

    // Copies a window's picture next to the test output, for a person to look at.
    private void Keep(string file, string name)
    {
        var folder = Environment.GetEnvironmentVariable("PEBBLEWING_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            File.Copy(file, Path.Combine(folder, name + ".png"), overwrite: true);
            _Output.WriteLine("kept " + name);
        }
    }

    /// <summary>Level 10 won by its recorded play: its next button brings the rate prompt.</summary>
    private static Moment RateMoment()
    {
        var offset = GameProbe.TitleReadyFrame(Level10Save);
        var script = GameProbe.Shift(File.ReadAllText(CampaignScripts.PathOf(10)), offset);
        using var probe = new GameProbe(script, Level10Save);
        Assert.True(probe.StepUntil(() => PopupManager.CachedPopup(PopupName.RATE_ME) is { IsInteractable: true }, 6000), "no rate prompt after level 10");
        probe.Step(10);
        var popup = PopupManager.CachedPopup(PopupName.RATE_ME)!.SceneObject.GetComponent<RateMePopupController>()!;
        var yes = popup.YesButton!.GetScreenRect();
        var no = popup.NoButton!.GetScreenRect();
        var panel = popup.Popup!.Panel!.GetScreenRect();
        return new Moment("rate", script, probe.Frames, Level10Save,
        [
            (new Vector2(yes.X + 8f, yes.Center.Y), UiPalette.Leaf, "rate button"),
            (new Vector2(no.X + 8f, no.Center.Y), UiPalette.Stone, "no button"),
            (new Vector2(panel.X + 10f, panel.Center.Y), UiPalette.Cream, "panel"),
        ]);
    }

    /// <summary>The settings from the title, then About.</summary>
    private static Moment AboutMoment()
    {
        var offset = GameProbe.TitleReadyFrame();
        string script;
        using (var scout = new GameProbe(string.Empty))
        {
            Assert.True(scout.StepUntil(GameProbe.IsTitleReady, HubGame.BootFrames));
            var settings = ((TitleUIController)((GameSceneManager)PebblewingGameManager.GameScene!).TitleScreenUIController!).SettingsButton!.GetScreenRect().Center;
            script = F($"{offset + 5} tap {settings.X} {settings.Y}\n");
        }
        int aboutAt;
        using (var scout = new GameProbe(script))
        {
            Assert.True(scout.StepUntil(() => PopupManager.CachedPopup(PopupName.SETTINGS) is { IsInteractable: true }, 2000), "no settings");
            scout.Step(20);
            var about = ScreensGame.Control<UiButton>(PopupManager.CachedPopup(PopupName.SETTINGS)!, "AboutButton").GetScreenRect().Center;
            aboutAt = scout.Frames;
            script += F($"{aboutAt} tap {about.X} {about.Y}\n");
        }
        using var probe = new GameProbe(script);
        Assert.True(probe.StepUntil(() => PopupManager.CachedPopup(PopupName.ABOUT_US) is { IsInteractable: true }, aboutAt + 600), "no About");
        probe.Step(10);
        var popup = PopupManager.CachedPopup(PopupName.ABOUT_US)!;
        var terms = ScreensGame.Control<UiButton>(popup, "TermsButton").GetScreenRect();
        var close = ScreensGame.Control<UiButton>(popup, "CloseButton").GetScreenRect();
        return new Moment("about", script, probe.Frames, null,
        [
            (new Vector2(terms.X + 8f, terms.Center.Y), UiPalette.Sun, "terms button"),
            (new Vector2(close.X + 8f, close.Center.Y), UiPalette.Stone, "close button"),
            (new Vector2(popup.Panel!.GetScreenRect().X + 10f, popup.Panel.GetScreenRect().Center.Y), UiPalette.Cream, "panel"),
        ]);
    }

    /// <summary>
    /// The last level's recorded play let go once it has scored a new best of 100 or more: the bird dies, the game-over
    /// screen offers the share, and the card comes with its sheet.
    /// </summary>
    private Moment ShareMoment(out List<(Vector2 At, uint Rgb, string What)> picture)
    {
        var offset = GameProbe.TitleReadyFrame(ShareFiles);
        var recorded = File.ReadAllText(CampaignScripts.PathOf(ShareLevel));
        string? script = null;
        var gameOverAt = 0;
        var scored = 0;
        // A seed whose play of the level scores the 100 points a share needs.
        var seed = 0;
        for (var tried = 1; tried <= 8 && scored == 0; tried++)
        {
            using var scout = ShareProbe(GameProbe.Shift(recorded, offset), tried);
            if (scout.StepUntil(() => ScoreManager.CurrentScore >= 100, 6000))
            {
                scored = scout.Frames - offset;
                seed = tried;
            }
        }
        Assert.True(scored > 0, "no seed's play of the level scored 100");
        for (var cut = scored; cut < scored + 1200 && script == null; cut += 60)
        {
            var candidate = GameProbe.Shift(recorded, offset, cut) + $"{cut + offset} up\n";
            using var probe = ShareProbe(candidate, seed);
            if (probe.StepUntil(() => probe.State == GameState.Death, cut + offset + 900)
                && probe.StepUntil(() => GameOverUIController.ShowShareButton && ((GameSceneManager)PebblewingGameManager.GameScene!).GameOverUIController!.SceneObject.ActiveSelf, 240))
            {
                script = candidate;
                gameOverAt = probe.Frames;
                // The card grows in: its button is where it will be once it has.
                probe.Step(40);
                var button = ((GameOverUIController)((GameSceneManager)PebblewingGameManager.GameScene!).GameOverUIController!).ShareButton!.GetScreenRect().Center;
                script += F($"{gameOverAt + 40} tap {button.X} {button.Y}\n");
            }
        }
        Assert.NotNull(script);
        using var run = ShareProbe(script!, seed);
        run.StepUntil(() => run.Frames >= gameOverAt + 45, gameOverAt + 100);
        var go = (GameOverUIController)((GameSceneManager)PebblewingGameManager.GameScene!).GameOverUIController!;
        Assert.True(run.StepUntil(() => ShareUIController.Current?.IsSheetShown == true, 900),
            $"the share sheet never came: card {ShareUIController.Current?.SceneObject.ActiveInHierarchy} share button {go.ShareButton!.SceneObject.ActiveInHierarchy} {go.ShareButton.Interactable} go {go.SceneObject.ActiveSelf} state {run.State}");
        run.Step(10);
        var card = ShareUIController.Current!;
        var bird = card.PlayerSkinDisplay!.GetScreenRect();
        var egg = card.EggImages[0].GetScreenRect();
        var done = card.SheetButton("Done")!.GetScreenRect();
        var facebook = card.SheetButton("Facebook")!.GetScreenRect();
        picture =
        [
            (new Vector2(bird.X + (bird.Width * 31f / 64f), bird.Y + (bird.Height * 31f / 64f)), GameArt.BirdBodyColor, "the bird"),
            (new Vector2(egg.X + (egg.Width * 22f / 48f), egg.Y + (egg.Height * 32f / 60f)), GameArt.EggColor, "an egg"),
        ];
        return new Moment("share", script!, run.Frames, ShareFiles,
        [
            (new Vector2(done.X + 8f, done.Center.Y), UiPalette.Leaf, "done button"),
            (new Vector2(facebook.X + 8f, facebook.Center.Y), UiPalette.Sky, "facebook button"),
            picture[0],
        ], Seed: seed);
    }

    /// <summary>F10 on the title: the developer menu in a debug build, the title as it was in a release build.</summary>
    private static IEnumerable<Moment> MenuMoments()
    {
        var offset = GameProbe.TitleReadyFrame();
        var script = F($"{offset + 5} key-down F10\n{offset + 7} key-up F10\n");
        var frames = offset + 40;
        // The menu's dark panel stands where the title shows its light sky.
        var at = new Vector2(Program.LogicalWidth * 0.5f, Program.LogicalHeight * 0.12f);
        using var probe = new GameProbe(script);
        probe.Step(frames);
        yield return new Moment("debug-menu", script, frames, null, [(at, UiPalette.Ink, "the developer menu")], Debug: true);
        yield return new Moment("release-no-menu", script, frames, null, [], Debug: false);
    }

    // The desktop built in Debug, in its own output folder beside the release one.
    private string BuildDebugDesktop()
    {
        var project = Path.Combine(DesktopProcess.RepoRoot, "src", "Pebblewing.Desktop", "Pebblewing.Desktop.csproj");
        var start = new ProcessStartInfo(DesktopProcess.DotnetPath) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "build", project, "-c", "Debug", "-nologo", "-v", "q" })
        {
            start.ArgumentList.Add(arg);
        }
        using var build = Process.Start(start)!;
        var stdout = build.StandardOutput.ReadToEndAsync();
        var stderr = build.StandardError.ReadToEndAsync();
        Assert.True(build.WaitForExit(600_000), "the debug build took too long");
        Assert.True(build.ExitCode == 0, "the debug build failed\n" + stdout.Result + stderr.Result);
        var path = Path.Combine(DesktopProcess.RepoRoot, "src", "Pebblewing.Desktop", "bin", "Debug", "net10.0", "Pebblewing.Desktop.dll");
        Assert.True(File.Exists(path), "no debug build at " + path);
        _Output.WriteLine("debug build: " + path);
        return path;
    }

    private (DesktopProcess.Result Result, string Shot, string Data) RunWindow(Moment moment, bool xvfb, string? executable)
    {
        var data = Path.Combine(_Temp, "data-" + moment.Name);
        Directory.CreateDirectory(data);
        moment.Prepare?.Invoke(data);
        var script = Path.Combine(_Temp, moment.Name + ".txt");
        File.WriteAllText(script, moment.Script);
        var shot = Path.Combine(_Temp, moment.Name + ".png");
        List<string> args = ["--frames", moment.Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", script, "--data-dir", data];
        if (moment.Seed is { } seed)
        {
            args.AddRange(["--seed", seed.ToString(CultureInfo.InvariantCulture)]);
        }
        var result = DesktopProcess.Run(args, xvfb, executable: executable);
        return (result, shot, data);
    }
}
