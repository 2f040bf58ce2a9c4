using System.Globalization;
using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Meta.Interior;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Screens;

/// <summary>
/// The screens whose controls stand clear of the house, the HUD and the banner ad, in the real window: a player
/// at level 6 closes the title's popups with Escape and sees the Play button under the house; starts the level and
/// sees the zone card whole under the counters; opens the store and picks a skin to buy, whose Buy button stands
/// above the banner ad's strip; and a player with ten levels won goes into the house, whose Build button does too.
/// Each play is made headless first to learn where things are drawn; the screenshot must show them there.
/// With PEBBLEWING_RECORD_PICTURES=1 the title and the store are copied to the README's pictures.
/// </summary>
public sealed class PlacementWindowTests : IDisposable
{
    public const string RecordVariable = "PEBBLEWING_RECORD_PICTURES";

    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public PlacementWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-placement-window-" + Guid.NewGuid().ToString("N"));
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
    public void In_the_window_the_play_button_the_zone_card_the_buy_and_the_build_buttons_stand_clear()
    {
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var levelSix = LevelSixSave();
        var (closed, ready) = CloseTitlePopupsWithEscape(levelSix);
        var moments = new[] { TitleMoment(levelSix, closed, ready), ZoneMoment(levelSix, closed, ready), StoreMoment(levelSix, closed, ready), RoomsMoment() };
        var runs = DesktopProcess.RunTogether(moments, m => RunWindow(m, xvfb));
        foreach (var (moment, (result, shot)) in moments.Zip(runs))
        {
            var (image, box) = WindowRunTests.LoadShot(result, shot, moment.Name);
            WindowRunTests.AssertColours(image, box, moment.Points, moment.Name);
            if (Environment.GetEnvironmentVariable(RecordVariable) == "1" && moment.Name is "title" or "store")
            {
                File.Copy(shot, Path.Combine(DesktopProcess.RepoRoot, "docs", "screenshots", moment.Name + ".png"), overwrite: true);
            }
        }
    }

    /// <summary>Five levels won and the first level's hint done: the title shows the house and the Play button.</summary>
    private static Action<string> LevelSixSave() => folder =>
    {
        InteriorVisit.SaveAfter(5, 400)(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ \"" + Pebblewing.Levels.BasicsTutorialManager.DidCompleteTutorialKey + "\": { \"i\": 1 } }");
    };

    /// <summary>The title's greeting popups (the daily gift) closed one by one with Escape; the script and the frame after.</summary>
    private static (string Script, int Frame) CloseTitlePopupsWithEscape(Action<string> save)
    {
        var script = string.Empty;
        for (var round = 0; round < 5; round++)
        {
            using var probe = new GameProbe(script, save);
            Assert.True(probe.StepUntil(() => GameProbe.IsTitleReady() && probe.Script.IsFinished, HubGame.BootFrames), "the title never took taps");
            probe.Step(40);
            if (!PopupLayer.IsBlockingInput)
            {
                Assert.False(QuitGameDialog.IsShowing, "Escape asked to quit on a popup");
                return (script, probe.Frames);
            }
            script += probe.Frames.ToString(CultureInfo.InvariantCulture) + " back\n";
        }
        throw new Xunit.Sdk.XunitException("Escape did not close the title's popups");
    }

    private static TitleUIController Title() => (TitleUIController)((GameSceneManager)PebblewingGameManager.GameScene!).TitleScreenUIController!;

    /// <summary>A point of a control's face: in from its left edge, at its middle height.</summary>
    private static Vector2 Face(UiElement element)
    {
        var r = element.GetScreenRect();
        return new Vector2(r.X + 10f, r.Center.Y);
    }

    /// <summary>Where the banner's strip begins, in logical pixels from the top.</summary>
    private static float BannerTop => PebblewingGame.ScreenHeight - DesktopAdService.BannerPixels;

    private Moment TitleMoment(Action<string> save, string script, int ready)
    {
        var frames = ready + 20;
        using var probe = new GameProbe(script, save);
        Assert.True(probe.StepUntil(() => probe.Frames >= frames, frames + 60));
        var play = Title().PlayLevelButton!;
        Assert.True(play.SceneObject.ActiveInHierarchy, "the title shows no Play button");
        _Output.WriteLine($"title: play {play.GetScreenRect()} at frame {frames}");
        return new Moment("title", save, script, frames, [(Face(play), UiPalette.Leaf, "the Play button")]);
    }

    /// <summary>Where the middle of <paramref name="element"/> is drawn at <paramref name="frame"/> of the play so far.</summary>
    private static Vector2 CentreAt(Action<string> save, string script, int frame, Func<UiElement> element)
    {
        using var probe = new GameProbe(script, save);
        Assert.True(probe.StepUntil(() => probe.Frames >= frame, frame + 60));
        return element().GetScreenRect().Center;
    }

    private Moment ZoneMoment(Action<string> save, string script, int ready)
    {
        script += InteriorVisit.Tap(ready + 5, CentreAt(save, script, ready, static () => Title().PlayLevelButton!));
        var frames = ready + 7 + (int)MathF.Ceiling(LevelIntroController.DropSeconds * 60f) + 15;
        using var shot = new GameProbe(script, save);
        Assert.True(shot.StepUntil(() => shot.Frames >= frames, frames + 60));
        var intro = SceneObject.Find("LevelIntro")!.GetComponent<LevelIntroController>()!;
        Assert.True(intro.IsShowing, "the level started without its zone card");
        var edge = intro.SceneObject.Children[0].Children[0].GetComponent<UiElement>()!.GetScreenRect();
        _Output.WriteLine($"zone card: edge {edge} at frame {frames}");
        Assert.True(edge.Y > 0f, "the zone card's top is off the screen");
        return new Moment("zone card", save, script, frames,
        [
            // The card's top edge, whole on screen.
            (new Vector2(edge.Center.X, edge.Y + 2f), UiPalette.CardEdge, "the zone card's top edge"),
            (new Vector2(edge.X + 2f, edge.Center.Y), UiPalette.CardEdge, "the zone card's left edge"),
        ]);
    }

    private Moment StoreMoment(Action<string> save, string script, int ready)
    {
        script += InteriorVisit.Tap(ready + 5, CentreAt(save, script, ready, static () => Title().SkinStoreButton!));
        script += InteriorVisit.Tap(ready + 65, CentreAt(save, script, ready + 60, static () =>
            PlayerSkinStore.Current!.Cells.First(c => c.StoreItem is { IsUnlocked: false, IsPlayerSkinPurchaseable: true }).GetComponent<UiElement>()!));
        var frames = ready + 110;
        using var shot = new GameProbe(script, save);
        Assert.True(shot.StepUntil(() => shot.Frames >= frames, frames + 60));
        var buy = PlayerSkinStore.Current!.BuyButton!;
        Assert.True(buy.SceneObject.ActiveInHierarchy, "the store shows no Buy button");
        var r = buy.GetScreenRect();
        Assert.True(r.Bottom < BannerTop, $"the Buy button {r} reaches the banner from {BannerTop}");
        _Output.WriteLine($"store: buy {r} at frame {frames}");
        return new Moment("store", save, script, frames, [(new Vector2(r.X + 10f, r.Bottom - 6f), UiPalette.Sun, "the Buy button's lower edge")]);
    }

    private Moment RoomsMoment()
    {
        var save = InteriorVisit.Save(400);
        var script = InteriorVisit.EnterScript(save, answerTutorial: true);
        var frames = InteriorVisit.SettledFrame(script, save, settle: 40);
        using var probe = new GameProbe(script, save);
        Assert.True(probe.StepUntil(() => probe.Frames >= frames, frames + InteriorVisit.StepFrames));
        var build = InteriorRoomsUIController.Current!.CoinsRVButton!;
        var r = build.GetScreenRect();
        Assert.True(r.Bottom < BannerTop, $"the Build button {r} reaches the banner from {BannerTop}");
        _Output.WriteLine($"rooms: build {r} at frame {frames}");
        return new Moment("rooms", save, script, frames, [(new Vector2(r.X + 10f, r.Bottom - 6f), UiPalette.Leaf, "the Build button's lower edge")]);
    }

    private (DesktopProcess.Result Result, string Shot) RunWindow(Moment moment, bool xvfb)
    {
        var data = Path.Combine(_Temp, "data-" + moment.Name.Replace(' ', '-'));
        Directory.CreateDirectory(data);
        moment.Save(data);
        var scriptPath = Path.Combine(_Temp, moment.Name.Replace(' ', '-') + ".txt");
        File.WriteAllText(scriptPath, moment.Script);
        var shot = Path.Combine(_Temp, moment.Name.Replace(' ', '-') + ".png");
        var result = DesktopProcess.Run(
            ["--frames", moment.Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", scriptPath, "--data-dir", data], xvfb);
        return (result, shot);
    }
}
