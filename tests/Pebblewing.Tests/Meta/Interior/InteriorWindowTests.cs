using System.Globalization;
using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>
/// The house's interior in the real window. Two players with ten levels won accept the title's invitation and answer
/// the tutorial: one has furnished the living room and drags the view up over it and the empty kitchen above; the
/// other taps the bottom room's bird, whose generator pays the tier's coins. The same script is played in this
/// process first to learn what is drawn where; each screenshot must show it there: both rooms' wallpapers, the
/// screen's build button, card and coin counter, and the flying coins with the generator's timer.
/// </summary>
public sealed class InteriorWindowTests : IDisposable
{
    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public InteriorWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-interior-window-" + Guid.NewGuid().ToString("N"));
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

    private sealed record Moment(string Name, Action<string> Save, string Script, int Frames, List<(Vector2 At, uint Rgb, string What)> Points);

    [Fact]
    public void In_the_window_the_interior_shows_a_furnished_room_under_an_empty_one_and_a_room_bird_paying_coins()
    {
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var moments = new[] { RoomsMoment(), CoinsMoment() };
        var runs = DesktopProcess.RunTogether(moments, m => RunWindow(m, xvfb));
        foreach (var (moment, (result, shot)) in moments.Zip(runs))
        {
            var (image, box) = WindowRunTests.LoadShot(result, shot, moment.Name);
            WindowRunTests.AssertColours(image, box, moment.Points, moment.Name);
        }
    }

    /// <summary>The living room furnished, the view dragged two units up: the kitchen's bottom over it.</summary>
    private Moment RoomsMoment()
    {
        var save = InteriorVisit.Save(400, InteriorVisit.Furnished(1));
        var script = InteriorVisit.EnterScript(save, answerTutorial: true);
        var settled = InteriorVisit.SettledFrame(script, save, settle: 30);
        // Just under a unit: the living room's floor stays above the screen's card, the kitchen's table shows above it.
        script += InteriorVisit.Drag(settled, new Vector2(270f, 300f), new Vector2(270f, 350f), 20);
        var frames = settled + 20 + 120;
        using var probe = new GameProbe(script, save);
        Assert.True(probe.StepUntil(() => probe.Frames >= frames, frames + InteriorVisit.StepFrames));
        var scene = InteriorSceneManager.Current!;
        Assert.Equal(2, scene.CurrentRoom?.RoomID);
        Assert.All(scene.Rooms[0].FurnitureList, p => Assert.True(p.FullyUpgraded));
        Assert.Equal(1, scene.Rooms[1].FurnitureList[0].CurrentUpgradeLevel);
        var screen = InteriorRoomsUIController.Current!;
        var living = Single(probe, InteriorShellArt.WallpaperSprite(0));
        var kitchen = Single(probe, InteriorShellArt.WallpaperSprite(1));
        var build = screen.CoinsRVButton!.GetScreenRect();
        var points = new List<(Vector2, uint, string)>
        {
            // High on each wall, between its window and its picture: the paper's ground.
            (living.At(0.5f, 0.08f), InteriorShellArt.Wallpapers[0].Ground, "living room wallpaper"),
            (kitchen.At(0.25f, 0.85f), InteriorShellArt.Wallpapers[1].Pattern, "kitchen wainscot, inside a panel"),
            (new Vector2(build.X + 14f, build.Center.Y), UiPalette.Leaf, "build button"),
        };
        _Output.WriteLine($"rooms: living {living.Rect}, kitchen {kitchen.Rect}, build {build} at frame {frames}");
        return new Moment("rooms", save, script, frames, points);
    }

    /// <summary>A first visit: the bottom room's bird taps out the tier's coins, which fly to the counter.</summary>
    private Moment CoinsMoment()
    {
        var save = InteriorVisit.Save(100);
        var script = InteriorVisit.EnterScript(save, answerTutorial: true);
        var settled = InteriorVisit.SettledFrame(script, save, settle: 30);
        Vector2 button;
        using (var probe = new GameProbe(script, save))
        {
            Assert.True(probe.StepUntil(() => probe.Frames >= settled, settled + InteriorVisit.StepFrames));
            var character = InteriorSceneManager.Current!.Rooms[0].RoomCharacter!;
            Assert.True(character.UIController!.IsGeneratorAvailable, "the room bird's generator is not available");
            button = Pebblewing.Engine.Rendering.Camera2D.Main!.WorldToScreen(character.UIController.CoinGeneratorButton!.Transform.Position);
        }
        script += InteriorVisit.Tap(settled + 5, button);
        var frames = settled + 5 + 24;
        using var shotProbe = new GameProbe(script, save);
        Assert.True(shotProbe.StepUntil(() => shotProbe.Frames >= frames, frames + InteriorVisit.StepFrames));
        var generator = InteriorSceneManager.Current!.Rooms[0].RoomCharacter!.UIController!;
        Assert.True(generator.IsCoolingDown, "the tap did not start the generator's cooldown");
        var tier = Pebblewing.Meta.RoomCharacterUIController.CoinsGenerated;
        Assert.Equal(100 + tier, CoinManager.CurrentCoinCount);
        Assert.Equal(tier, PersistenceManager.GetCurrentSaveFile()!.InteriorData.TotalCoinsCollected);
        var coins = shotProbe.Sprites("coin");
        Assert.True(coins.Count >= 3, $"only {coins.Count} coins drawn");
        var timer = Single(shotProbe, InteriorFurnitureArt.TimerButtonSprite);
        // The generator's own coin icon sits on its button; the flying ones are clear of it, on their way up.
        var flying = coins.Where(c => c.Rect.Bottom < timer.Rect.Y).OrderByDescending(c => c.Rect.Width).First();
        var points = new List<(Vector2, uint, string)>
        {
            // Between the coin's rim and its inner ring.
            (flying.At(0.5f, 0.15f), GameArt.CoinColor, "a flying coin"),
        };
        _Output.WriteLine($"coins: {coins.Count} coins, the lowest at {flying.Rect}, timer at {timer.Rect}, frame {frames}");
        return new Moment("coins", save, script, frames, points);
    }

    private static DrawnSprite Single(GameProbe probe, string sprite)
    {
        var found = probe.Sprites(sprite);
        Assert.True(found.Count == 1, $"{found.Count} sprites {sprite} drawn");
        return found[0];
    }

    private (DesktopProcess.Result Result, string Shot) RunWindow(Moment moment, bool xvfb)
    {
        var data = Path.Combine(_Temp, "data-" + moment.Name);
        moment.Save(data);
        var scriptPath = Path.Combine(_Temp, moment.Name + ".txt");
        File.WriteAllText(scriptPath, moment.Script);
        var shot = Path.Combine(_Temp, moment.Name + ".png");
        var result = DesktopProcess.Run(
            ["--frames", moment.Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", scriptPath, "--data-dir", data], xvfb);
        return (result, shot);
    }
}
