/*
 * Plays the game in process to work out a tap script, then hands that script to the real
 * executable and checks its screenshot. Each round of the loop replays the script so far from a
 * fresh start and appends the taps that the replay shows are due, so the script grows until it
 * reaches the last game over. The button and timer rectangles and the frame number read there tell
 * the window run when to take its shot and the pixel checks where to look.
 */
using System.Globalization;
using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Screens;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// The game over's skip button locked with its time left, in the real window: a player whose earlier version left a
/// skip cooldown running dies as often as the skip needs (the bird runs into level 1's first block each time); the
/// skip takes the revive's place, locked, with the clock and the time left under its label.
/// </summary>
public sealed class SkipCooldownWindowTests : IDisposable
{
    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public SkipCooldownWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-skip-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_Temp);
    }

    public void Dispose()
    {
        // Leftover files that can't be deleted don't fail the test; only IOException is swallowed,
        // so an access-denied error still surfaces.
        try
        {
            Directory.Delete(_Temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // An hour from when the folder is made: the window's run is long over before it ends.
    private static void Prepare(string folder) =>
        File.WriteAllText(Path.Combine(folder, Pebblewing.Engine.Storage.Prefs.FileName),
            "{\"" + SkipLevelCooldown.LegacyPrefsKey + "\":{\"s\":\"" + (DateTimeUtil.GetCurrentTimestamp() + 3600).ToString(CultureInfo.InvariantCulture) + "\"}}");

    /// <summary>
    /// A newly seeded folder for each probe keeps progress saved by one replay out of the next, so
    /// the same script gives the same frames.
    /// </summary>
    private GameProbe Probe(string script)
    {
        var folder = Path.Combine(_Temp, "probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Prepare(folder);
        return new GameProbe(script, null, folder);
    }

    /// <summary>
    /// Looked up through static state on each use, so it belongs to the probe running at that
    /// moment and must be read before that probe is disposed.
    /// </summary>
    private static GameOverUIController GameOver => (GameOverUIController)((GameSceneManager)PebblewingGameManager.GameScene!).GameOverUIController!;

    [Fact]
    public void The_game_overs_skip_button_shows_locked_with_its_time_left()
    {
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var deaths = (int)System.Text.Json.Nodes.JsonNode.Parse(LocalConfigFeature.DefaultConfigData)!["GameConfig"]!["SkipLevelInterval"]!;
        Assert.True(deaths > 0);
        var script = string.Empty;
        var shotAt = 0;
        RectF skip = default, timer = default;
        for (var death = 1; death <= deaths; death++)
        {
            // With three deaths needed, the rounds add start and restart, start and restart, then
            // start alone: five taps. Waiting for the script to finish matters, because a replay
            // passes earlier titles and deaths that would otherwise end the wait too soon.
            using (var scout = Probe(script))
            {
                Assert.True(scout.StepUntil(() => scout.Script.IsFinished && GameProbe.IsTitleReady(), 3000), $"death {death}: the title never came");
                scout.Step(5);
                script += FormattableString.Invariant($"{scout.Frames} tap 270 480\n");
            }
            using var probe = Probe(script);
            Assert.True(probe.StepUntil(() => probe.Script.IsFinished && probe.State == GameState.Death, 4000), $"death {death}: the bird never died");
            Assert.True(probe.StepUntil(() => GameOver.SceneObject.ActiveSelf && GameOver.IsShowAnimationDone, 600), $"death {death}: no game over");
            probe.Step(20);
            if (death < deaths)
            {
                Assert.False(GameOver.SkipLevelButton!.SceneObject.ActiveSelf, $"death {death}: the skip came early");
                var restart = GameOver.RestartButton!.GetScreenRect().Center;
                // Invariant formatting keeps a point in fractional coordinates whatever the
                // machine's culture.
                script += FormattableString.Invariant($"{probe.Frames} tap {restart.X} {restart.Y}\n");
                continue;
            }
            Assert.True(GameOver.SkipLevelButton!.SceneObject.ActiveSelf, $"no skip after the deaths it needs: {PebblewingGameManager.SkipLevelInterval} of {deaths}");
            Assert.True(GameOver.SkipCooldown!.IsCoolingDown, "the stored cooldown did not carry over");
            Assert.False(GameOver.SkipLevelButton.Interactable);
            skip = GameOver.SkipLevelButton.GetScreenRect();
            timer = GameOver.SkipLevelTimerText!.GetScreenRect();
            // Taken at the same moment as the rectangles, so the screenshot shows the layout they
            // were measured from.
            shotAt = probe.Frames;
        }

        var data = Path.Combine(_Temp, "data");
        Directory.CreateDirectory(data);
        Prepare(data);
        var scriptFile = Path.Combine(_Temp, "skip.txt");
        File.WriteAllText(scriptFile, script);
        var shot = Path.Combine(_Temp, "skip.png");
        var result = DesktopProcess.Run(["--frames", shotAt.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", scriptFile, "--data-dir", data], xvfb);
        DesktopProcess.KeepScreenshot(shot, "skip-locked.png");
        var (image, box) = WindowRunTests.LoadShot(result, shot, "skip");
        WindowRunTests.AssertColours(image, box, [(new Vector2(skip.X + 10f, skip.Y + 10f), UiPalette.Sky, "the skip button")], "skip");
        // The time left is written under the label: dark text and the clock's face inside the timer's row.
        var row = Enumerable.Range(0, 200).Select(i => new Vector2(timer.X + (timer.Width * i / 200f), timer.Center.Y)).Select(p => Pixel(image, box, p)).ToList();
        // Of 200 samples along the row's middle, at least 11 must be dark: a grey of 60 sums to
        // 180 and counts, one of 70 sums to 210 and doesn't.
        Assert.True(row.Count(p => p.R + p.G + p.B < 200) > 10, "no time written on the locked skip");
        Assert.Contains(row, p => p.R > 235 && p.G > 235 && p.B > 235);
    }

    private static (byte R, byte G, byte B) Pixel(PngImage image, Letterbox box, Vector2 logical)
    {
        // Rectangles are in logical units, so each point goes through the letterbox first;
        // clamping keeps edge points inside the image.
        var window = box.LogicalToWindow(logical);
        var (r, g, b, _) = image[Math.Clamp((int)window.X, 0, image.Width - 1), Math.Clamp((int)window.Y, 0, image.Height - 1)];
        return (r, g, b);
    }
}
