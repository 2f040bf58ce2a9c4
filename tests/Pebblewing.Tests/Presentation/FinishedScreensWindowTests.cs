using System.Globalization;
using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Run.Hub;
using Pebblewing.Tests.Skins.Store;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Presentation;

/// <summary>
/// The screens a player calls finished, photographed in the real window: the store on a skin that a video or coins
/// unlock (its price beside the video button, each with its icon), the game over (revive says it plays a video),
/// the revive's video stand-in framed and labelled as an ad, a new skin's popup, and a returning player's title with the world row (the bird's head over the current level, no bare square).
/// Each moment is found in this process first (<see cref="GameProbe"/>), then the executable is run to the same
/// frame and its pixels are read where the probe says the parts are drawn.
/// </summary>
public sealed class FinishedScreensWindowTests : IDisposable
{
    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public FinishedScreensWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-screens-window-" + Guid.NewGuid().ToString("N"));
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

    /// <summary>A frame to photograph: its input, its save, and points that must (or must not) show a colour.</summary>
    private sealed record Moment(string Name, string Script, int Frames, Action<string> Save,
        List<(Vector2 At, uint Rgb, string What)> Points, List<(Vector2 At, uint Rgb, string What)> NotPoints);

    private static string Tap(int frame, Vector2 at) => FormattableString.Invariant($"{frame} tap {at.X} {at.Y}\n");

    [Fact]
    public void The_store_the_game_over_and_the_world_row_look_finished_in_the_window()
    {
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var gameOver = GameOverMoment();
        var moments = new[] { StoreMoment(), gameOver, AdMoment(gameOver), WorldRowMoment(), NewSkinMoment() };

        var runs = DesktopProcess.RunTogether(moments, m => RunWindow(m, xvfb));

        foreach (var (moment, run) in moments.Zip(runs))
        {
            var (result, shot) = run;
            var (image, box) = WindowRunTests.LoadShot(result, shot, moment.Name);
            DesktopProcess.KeepScreenshot(shot, "screen-" + moment.Name + ".png");
            WindowRunTests.AssertColours(image, box, moment.Points, moment.Name);
            foreach (var (at, rgb, what) in moment.NotPoints)
            {
                var p = box.LogicalToWindow(at);
                var (r, g, b, _) = image[Math.Clamp((int)p.X, 0, image.Width - 1), Math.Clamp((int)p.Y, 0, image.Height - 1)];
                var c = Color32.FromHex(rgb);
                Assert.False(Math.Abs(r - c.R) <= 24 && Math.Abs(g - c.G) <= 24 && Math.Abs(b - c.B) <= 24,
                    $"{moment.Name}: {what} at {at} shows #{rgb:X6}, where something else is drawn");
            }
        }
    }

    /// <summary>The robot: one video or 350 coins unlock it, so the store shows both ways, side by side.</summary>
    private static Moment StoreMoment()
    {
        const string skin = "player.robot";
        void Save(string folder) => StoreWindowTests.SaveWearing(folder, null);
        var offset = GameProbe.TitleReadyFrame(Save);
        var script = string.Empty;
        using (var probe = new GameProbe(script, Save))
        {
            Assert.True(probe.StepUntil(() => PlayerSkinStore.TitleButton != null && GameProbe.IsTitleReady(), 600), "no title");
            script += Tap(Math.Max(offset, probe.Frames) + 5, PlayerSkinStore.TitleButton!.GetScreenRect().Center);
        }
        using (var probe = new GameProbe(script, Save))
        {
            Assert.True(probe.StepUntil(() => PlayerSkinStore.Current is { SceneObject.ActiveSelf: true }, 900), "the store did not open");
            probe.Step(3);
            var cell = PlayerSkinStore.Current!.Cells.Single(c => c.StoreItem!.PlayerSkinStoreItemKey == skin);
            script += Tap(probe.Frames + 5, cell.Button!.GetScreenRect().Center);
        }
        using (var probe = new GameProbe(script, Save))
        {
            Assert.True(probe.StepUntil(() => PlayerSkinStore.Current?.CurrentStoreItem?.PlayerSkinStoreItemKey == skin, 900), "the robot was not selected");
            probe.Step(20);
            var store = PlayerSkinStore.Current!;
            var cell = store.Cells.Single(c => c.StoreItem!.PlayerSkinStoreItemKey == skin);
            var buy = store.BuyButton!;
            var watch = store.WatchAdButton!;
            Assert.True(buy.SceneObject.ActiveInHierarchy && watch.SceneObject.ActiveInHierarchy, "the store does not offer both ways");
            // The tile and the panel agree: the same price on both.
            Assert.Equal(cell.PriceText!.Text, store.BuyText);
            Assert.Equal(LocalisationManager.Localise("unlockrule.watch_rv_on_skin_store", 1), store.ConditionText);
            var (b, w) = (buy.GetScreenRect(), watch.GetScreenRect());
            Assert.True(b.Right <= w.X, $"Buy {b} and the video button {w} overlap");
            var videoIcon = UiStyle.IconOf(watch)!.GetComponent<UiImage>()!.GetScreenRect();
            var coinIcon = UiStyle.IconOf(buy)!.GetComponent<UiImage>()!.GetScreenRect();
            var points = new List<(Vector2, uint, string)>
            {
                (new Vector2(b.Right - 8f, b.Center.Y), UiPalette.Sun, "the Buy button's face"),
                (new Vector2(w.Right - 8f, w.Center.Y), UiPalette.Sky, "the video button's face"),
            };
            var not = new List<(Vector2, uint, string)>
            {
                (videoIcon.Center, UiPalette.Sky, "the video icon"),
                (coinIcon.Center, UiPalette.Sun, "the coin icon"),
            };
            return new Moment("store", script, probe.Frames, Save, points, not);
        }
    }

    /// <summary>Level 1 started and left without a finger: the bird falls at the first wall and the game over opens.</summary>
    private static Moment GameOverMoment()
    {
        void Save(string folder) => StoreWindowTests.SaveWearing(folder, null);
        var offset = GameProbe.TitleReadyFrame(Save);
        var script = string.Empty;
        using (var probe = new GameProbe(script, Save))
        {
            Assert.True(probe.StepUntil(GameProbe.IsTitleReady, 600), "no title");
            var title = (TitleUIController)((GameSceneManager)PebblewingGameManager.GameScene!).TitleScreenUIController!;
            script += Tap(Math.Max(offset, probe.Frames) + 5, title.StartButton!.GetScreenRect().Center);
        }
        using (var probe = new GameProbe(script, Save))
        {
            Assert.True(probe.StepUntil(() => PebblewingGameManager.GameScene is GameSceneManager { GameOverUIController: GameOverUIController { SceneObject.ActiveSelf: true } }, 1800), "no game over");
            probe.Step(90);
            var gameOver = (GameOverUIController)((GameSceneManager)PebblewingGameManager.GameScene!).GameOverUIController!;
            var revive = gameOver.ReviveButton!;
            Assert.True(revive.SceneObject.ActiveInHierarchy, "no revive offered");
            Assert.True(gameOver.ReviveVideoIcon!.ActiveInHierarchy, "the revive does not say it plays a video");
            var r = revive.GetScreenRect();
            var restart = gameOver.RestartButton!.GetScreenRect();
            Assert.True(r.Bottom <= restart.Y, $"revive {r} and restart {restart} overlap");
            var icon = gameOver.ReviveVideoIcon.GetComponent<UiImage>()!.GetScreenRect();
            var points = new List<(Vector2, uint, string)>
            {
                (new Vector2(r.Right - 8f, r.Center.Y), UiPalette.Leaf, "the revive button's face"),
                (new Vector2(restart.Right - 8f, restart.Center.Y), UiPalette.Sun, "the restart button's face"),
            };
            var not = new List<(Vector2, uint, string)> { (icon.Center, UiPalette.Leaf, "the revive's video icon") };
            return new Moment("gameover", script, probe.Frames, Save, points, not);
        }
    }

    /// <summary>The revive's video from that game over: the stand-in framed on a panel of the game's look, labelled as an ad.</summary>
    private static Moment AdMoment(Moment gameOver)
    {
        string script;
        using (var probe = new GameProbe(gameOver.Script, gameOver.Save))
        {
            probe.Step(gameOver.Frames);
            var revive = ((GameOverUIController)((GameSceneManager)PebblewingGameManager.GameScene!).GameOverUIController!).ReviveButton!;
            script = gameOver.Script + Tap(probe.Frames + 5, revive.GetScreenRect().Center);
        }
        using (var probe = new GameProbe(script, gameOver.Save))
        {
            Assert.True(probe.StepUntil(() => Pebblewing.Engine.SceneObject.Find("AdView") is { ActiveInHierarchy: true }, gameOver.Frames + 300), "the revive's video never showed");
            probe.Step(30);
            var frame = Pebblewing.Engine.SceneObject.Find("AdFrame")!.GetComponent<UiImage>()!.GetScreenRect();
            var badge = Pebblewing.Engine.SceneObject.Find("AdBadge")!.GetComponent<UiImage>()!.GetScreenRect();
            var points = new List<(Vector2, uint, string)>
            {
                (new Vector2(frame.X + 12f, frame.Center.Y), UiPalette.Cream, "the ad's panel"),
                (badge.Center + new Vector2(badge.Width * 0.4f, 0f), 0xFFC83D, "the AD label"),
            };
            return new Moment("ad", script, probe.Frames, gameOver.Save, points, []);
        }
    }

    /// <summary>A returning player on level 3: the world row with the bird's head over the current level.</summary>
    private static Moment WorldRowMoment()
    {
        static void Save(string folder)
        {
            StoreWindowTests.SaveWearing(folder, null, level: 3);
        }
        using var probe = new GameProbe(string.Empty, Save);
        Assert.True(probe.StepUntil(GameProbe.IsTitleReady, HubGame.BootFrames), "no title");
        probe.Step(60);
        GameProbe.CloseTitlePopups(probe.Harness);
        var bar = ((TitleUIController)((GameSceneManager)PebblewingGameManager.GameScene!).TitleScreenUIController!).LevelProgressionUI!;
        var shown = bar.Segments.Where(s => s.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(shown);
        var current = shown.Single(s => s.IsCurrentLevel);
        var icon = current.SceneObject.Children.Single(c => c.Name == "PlayerIcon").GetComponent<UiImage>()!;
        Assert.NotNull(icon.Sprite);
        // The row reaches from one world's picture to the other's.
        var next = bar.NextWorldPreview!.GetScreenRect();
        var last = shown[^1].GetComponent<UiElement>()!.GetScreenRect();
        Assert.True(next.X - last.Right < 12f, $"a gap of {next.X - last.Right} before the next world's picture");
        var rect = icon.GetScreenRect();
        var not = new List<(Vector2, uint, string)> { (rect.Center, UiPalette.White, "the player's icon") };
        return new Moment("worldrow", string.Empty, probe.Frames, Save, [], not);
    }

    /// <summary>
    /// A returning player with two new skins waiting: the first one's popup, Use above, OK and Close (skip the
    /// other) side by side under it.
    /// </summary>
    private Moment NewSkinMoment()
    {
        static void Save(string folder)
        {
            // Both won by play in the last session: unlocked, their progress full.
            StoreWindowTests.SaveWearing(folder, null, level: 3, change: record =>
            {
                record.SkinProgressionData.UnlockedPlayerSkins.AddRange(["player.penguin", "player.parrot"]);
                record.SkinProgressionData.ProgressionStatus.Add(new SkinProgressionStatusData("player.penguin") { Progress = 5, IsUnlocked = true });
                record.SkinProgressionData.ProgressionStatus.Add(new SkinProgressionStatusData("player.parrot") { Progress = 3, IsUnlocked = true });
            });
            var prefs = new Pebblewing.Engine.Storage.PrefsStore();
            prefs.Load(Path.Combine(folder, Pebblewing.Engine.Storage.PrefsStore.FileName));
            prefs.SetString(CurrentUnlockedSkinsHandlerComponent.SkinIDsForPopupDisplayKey, ",player.penguin,player.parrot");
            prefs.Save();
        }
        // The preferences are read as the game starts: the folder is ready before the launch.
        var folder = Path.Combine(_Temp, "newskin-probe");
        Save(folder);
        using var probe = new GameProbe(string.Empty, dataPath: folder);
        Assert.True(probe.StepUntil(() => PopupManager.IsShowing(PopupName.SKIN_UNLOCK), HubGame.BootFrames + 300), "no new skin's popup");
        probe.Step(60);
        var all = new List<SkinUnlockPopupController>();
        PopupLayer.Current!.SceneObject.GetComponentsInChildren(all);
        var popup = all.Single(c => c.Popup is { IsShowing: true });
        Assert.Equal("player.penguin", popup.SkinID);
        Assert.Equal(LocalisationManager.Localise(SkinUnlockRuleTypes.Term(SkinUnlockRuleType.PlayLevels)!, 5), popup.RequirementText);
        var (use, ok, close) = (popup.UseButton!.GetScreenRect(), popup.OkButton!.GetScreenRect(), popup.CloseButton!.GetScreenRect());
        Assert.True(popup.CloseButton.SceneObject.ActiveInHierarchy, "no Close while another new skin waits");
        Assert.True(ok.Right <= close.X && use.Bottom <= ok.Y, $"Use {use}, OK {ok} and Close {close} stand on each other");
        var panel = popup.Popup!.Panel!.GetScreenRect();
        var points = new List<(Vector2, uint, string)>
        {
            (new Vector2(panel.X + 12f, panel.Center.Y), UiPalette.Cream, "the popup's panel"),
            (new Vector2(use.Right - 8f, use.Center.Y), UiPalette.Sun, "the Use button"),
            (new Vector2(close.Right - 8f, close.Center.Y), UiPalette.Stone, "the Close button"),
        };
        return new Moment("newskin", string.Empty, probe.Frames, Save, points, []);
    }

    private (DesktopProcess.Result Result, string Shot) RunWindow(Moment moment, bool xvfb)
    {
        var data = Path.Combine(_Temp, "data-" + moment.Name);
        moment.Save(data);
        var script = Path.Combine(_Temp, moment.Name + ".txt");
        File.WriteAllText(script, moment.Script);
        var shot = Path.Combine(_Temp, moment.Name + ".png");
        var result = DesktopProcess.Run(
            ["--frames", moment.Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", script, "--data-dir", data], xvfb);
        return (result, shot);
    }
}
