using System.Globalization;
using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Meta;

/// <summary>
/// The title's house in the real window: a save at a house tier in an equipped house skin, the title photographed
/// once it takes taps. The same boot is played in this process first (<see cref="GameProbe"/>), which says where the
/// house is drawn; the screenshot must show the skin's roof there, and a tower where the higher tier has one.
/// </summary>
public sealed class HouseWindowTests : IDisposable
{
    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public HouseWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-house-window-" + Guid.NewGuid().ToString("N"));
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

    private sealed record Moment(string Name, int Tier, string Skin, int Frames, RectF House, RectF PlayButton);

    /// <summary>A save on level 4 at <paramref name="tier"/> wearing <paramref name="skin"/>, with the first level's hint done.</summary>
    private static void PrepareSave(string folder, int tier, string skin)
    {
        WindowRunTests.WriteSaveAtLevel(folder, 4, record =>
        {
            record.HouseProgressionTracker.CurrentTier = tier;
            record.HouseProgressionTracker.SaveDataVersionString = "1.0.0";
            record.SkinProgressionData.CurrentHouseSkin = skin;
            record.SkinProgressionData.UnlockedHouseSkins.Add(skin);
        });
        File.WriteAllText(Path.Combine(folder, Pebblewing.Engine.Storage.Prefs.FileName), "{\"" + BasicsTutorialManager.DidCompleteTutorialKey + "\":{\"i\":1}}");
    }

    private Moment Probe(string name, int tier, string skin)
    {
        // The preferences are read as the host starts: the folder is ready before it.
        var folder = Path.Combine(_Temp, "probe-" + name);
        Directory.CreateDirectory(folder);
        PrepareSave(folder, tier, skin);
        using var probe = new GameProbe(string.Empty, dataPath: folder);
        Assert.True(probe.StepUntil(GameProbe.IsTitleReady, HubGame.BootFrames), name + ": the title never took taps");
        probe.Step(30);
        var houses = probe.Sprites(HouseSkinArt.TierSpriteFor(skin, tier));
        var house = Assert.Single(houses).Rect;
        var title = (Pebblewing.Screens.TitleUIController)((GameSceneManager)PebblewingGameManager.GameScene!).TitleScreenUIController!;
        var button = title.StartButton!.GetScreenRect();
        // The bird stands at the house's door, in front of it.
        var bird = Assert.Single(probe.Sprites("bird")).Rect;
        Assert.InRange(bird.Center.X, house.Center.X - 10f, house.Center.X + 10f);
        Assert.InRange(bird.Bottom, house.Bottom - 6f, house.Bottom + 6f);
        return new Moment(name, tier, skin, probe.Frames, house, new RectF(button.X, button.Y, button.Width, button.Height));
    }

    private static Vector2 At(RectF rect, Vector2 fraction) => new(rect.X + (rect.Width * fraction.X), rect.Y + (rect.Height * fraction.Y));

    [Fact]
    public void The_title_shows_the_house_at_its_tier_in_the_equipped_skin()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var moments = new List<Moment>
        {
            Probe("tier1-progressing", 1, HouseSkinArt.Progressing),
            Probe("tier9-progressing", 9, HouseSkinArt.Progressing),
            Probe("tier9-simple", 9, HouseSkinArt.Simple),
        };
        // A higher tier stands higher, and every tier's roof clears the title's play control.
        Assert.True(moments[1].House.Height > moments[0].House.Height * 1.2f);
        foreach (var moment in moments)
        {
            Assert.True(At(moment.House, HouseSkinArt.RoofSample(moment.Tier)).Y < moment.PlayButton.Y, moment.Name + ": the roof is under the play control");
        }

        var runs = DesktopProcess.RunTogether(moments, m => RunWindow(m, xvfb));
        var shots = new Dictionary<string, (PngImage Image, Letterbox Box)>();
        foreach (var (moment, run) in moments.Zip(runs))
        {
            var (image, box) = WindowRunTests.LoadShot(run.Result, run.Shot, moment.Name);
            shots[moment.Name] = (image, box);
            var roof = HouseSkinArt.RoofColour(moment.Skin);
            WindowRunTests.AssertColour(image, box, At(moment.House, HouseSkinArt.RoofSample(moment.Tier)), roof, moment.Name + ": roof");
            if (HouseSkinArt.TowerRoofSample(moment.Tier) is { } tower)
            {
                WindowRunTests.AssertColour(image, box, At(moment.House, tower), roof, moment.Name + ": tower");
            }
        }

        // Where tier 9's tower stands, tier 1 shows no house at all; and the two skins' roofs differ.
        var towerAt = At(moments[1].House, HouseSkinArt.TowerRoofSample(9)!.Value);
        var low = Pixel(shots["tier1-progressing"], towerAt);
        var high = Pixel(shots["tier9-progressing"], towerAt);
        Assert.True(Distance(low, high) > 60, $"tier 1 and tier 9 look alike where the tower stands: {low} against {high}");
        Assert.True(Distance(Color32.FromHex(HouseSkinArt.RoofColour(HouseSkinArt.Progressing)), Color32.FromHex(HouseSkinArt.RoofColour(HouseSkinArt.Simple))) > 60);
    }

    private static Color32 Pixel((PngImage Image, Letterbox Box) shot, Vector2 logical)
    {
        var window = shot.Box.LogicalToWindow(logical);
        var (r, g, b, _) = shot.Image[Math.Clamp((int)window.X, 0, shot.Image.Width - 1), Math.Clamp((int)window.Y, 0, shot.Image.Height - 1)];
        return new Color32(r, g, b, 255);
    }

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private (DesktopProcess.Result Result, string Shot) RunWindow(Moment moment, bool xvfb)
    {
        var data = Path.Combine(_Temp, "data-" + moment.Name);
        Directory.CreateDirectory(data);
        PrepareSave(data, moment.Tier, moment.Skin);
        var shot = Path.Combine(_Temp, moment.Name + ".png");
        var result = DesktopProcess.Run(
            ["--frames", moment.Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", data], xvfb);
        var keep = Environment.GetEnvironmentVariable("PEBBLEWING_KEEP_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep) && File.Exists(shot))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, "house-" + moment.Name + ".png"), overwrite: true);
        }
        _Output.WriteLine(moment.Name + ": " + result.ExitCode + " at frame " + moment.Frames);
        return (result, shot);
    }
}
