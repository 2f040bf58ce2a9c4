/*
 * Finds a script of taps in this process, then has the real executable replay it and checks the
 * screenshot. The script grows in three passes, each with a new GameProbe that replays the taps
 * found so far: the first finds the store button, the second the mystery cell, the third the
 * popup's rectangles and the frame to photograph. The passes and the executable start from the
 * same kind of save, made by Save, because the tap frames and positions carry over only if the
 * runs match.
 */
using System.Globalization;
using System.Numerics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Skins;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Skins.Store;

/// <summary>
/// The secret skin's popup in the real window: from the title into the store, a tap on the mystery cell that stands
/// for the locked secret skin, and the popup that says where it is won, with its Play now and Close buttons. The
/// script is found in this process first, then replayed by the executable and photographed while the popup is up.
/// </summary>
public sealed class SecretSkinWindowTests : IDisposable
{
    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public SecretSkinWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        // The random suffix gives each test instance a folder of its own, so runs side by side
        // cannot overwrite each other's script, save or screenshot.
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-secret-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_Temp);
    }

    public void Dispose()
    {
        // Clean-up is best effort: an IOException, such as from a file still in use, must not turn
        // a passed test into a failure.
        try
        {
            Directory.Delete(_Temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Save(string folder) => StoreWindowTests.SaveWearing(folder, null);

    /// <summary>
    /// One script line. The invariant culture keeps a decimal point in the coordinates on a machine
    /// whose culture writes a comma.
    /// </summary>
    private static string Tap(int frame, Vector2 at) => FormattableString.Invariant($"{frame} tap {at.X} {at.Y}\n");

    [Fact]
    public void In_the_window_the_mystery_cell_of_the_store_brings_the_secret_skin_popup()
    {
        // Without a way to open windows the test returns early and counts as passed. The xvfb
        // value found here is needed again to start the executable.
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var offset = GameProbe.TitleReadyFrame(Save);
        var script = string.Empty;
        using (var probe = new GameProbe(script, Save))
        {
            Assert.True(probe.StepUntil(() => PlayerSkinStore.TitleButton != null && GameProbe.IsTitleReady(), 600), "no title");
            // The tap waits for the later of the two ready frames, plus 5 to spare: ready frames
            // 100 and 104 give a tap at frame 109.
            script += Tap(Math.Max(offset, probe.Frames) + 5, PlayerSkinStore.TitleButton!.GetScreenRect().Center);
        }
        using (var probe = new GameProbe(script, Save))
        {
            // An active store is not enough: a tap before CanSelectItem turns true would be
            // dropped, and the next pass would find no popup.
            Assert.True(probe.StepUntil(() => PlayerSkinStore.Current is { SceneObject.ActiveSelf: true, CanSelectItem: true }, 900), "the store did not open");
            probe.Step(3);
            var cell = PlayerSkinStore.Current!.Cells.Single(c => c.IsSecretPlaceholder);
            script += Tap(probe.Frames + 5, cell.Button!.GetScreenRect().Center);
        }
        int frames;
        RectF play, close, icon;
        using (var probe = new GameProbe(script, Save))
        {
            // The script must be finished as well, so that the frame count taken below lies after
            // the last tap.
            Assert.True(probe.StepUntil(() => PopupManager.CachedPopup(PopupName.SECRET_SKIN) is { IsShowing: true, IsInteractable: true } && probe.Script.IsFinished, 900), "no secret-skin popup");
            // Twenty more frames pass before the rectangles and the frame number are read; the
            // executable then runs for exactly that number.
            probe.Step(20);
            frames = probe.Frames;
            var popup = PopupManager.CachedPopup(PopupName.SECRET_SKIN)!;
            var controller = popup.SceneObject.GetComponent<Pebblewing.Meta.SecretSkinPopupController>()!;
            // The picture must be the placeholder's icon, so the popup does not give the secret
            // skin away.
            Assert.Same(Graphics.Atlas!.Get(PlayerSkinArt.IconSpriteFor(SkinUnlockRule.DefaultSecretSkinKey)), controller.SkinImage!.Sprite);
            var buttons = new List<UiButton>();
            popup.SceneObject.GetComponentsInChildren(buttons, includeInactive: false);
            play = buttons.Single(b => b.Name == "PlayNowButton").GetScreenRect();
            close = buttons.Single(b => b.Name == "CloseButton").GetScreenRect();
            icon = controller.SkinImage.GetScreenRect();
            // The store under it shows no way to buy or watch for the secret skin.
            var store = PlayerSkinStore.Current!;
            Assert.False(store.IsUsePanelShown);
            Assert.False(store.IsUnlockPanelShown);
        }
        _Output.WriteLine($"play {play}, close {close}, icon {icon} at frame {frames}");
        // Each point lies 10 units inside a button's left edge at mid-height, where the button's
        // own fill colour is expected.
        var points = new List<(Vector2, uint, string)>
        {
            (new Vector2(play.X + 10f, play.Center.Y), UiPalette.Leaf, "the Play now button"),
            (new Vector2(close.X + 10f, close.Center.Y), UiPalette.Stone, "the Close button"),
        };

        var scriptPath = Path.Combine(_Temp, "secret.txt");
        File.WriteAllText(scriptPath, script);
        var data = Path.Combine(_Temp, "data");
        // The executable gets its own data folder, filled by the same Save the probes used.
        Save(data);
        var shot = Path.Combine(_Temp, "secret.png");
        var result = DesktopProcess.Run(
            ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", scriptPath, "--data-dir", data], xvfb);
        DesktopProcess.KeepScreenshot(shot, "secret-skin-popup.png");
        var (image, box) = WindowRunTests.LoadShot(result, shot, "secret skin");
        WindowRunTests.AssertColours(image, box, points, "secret skin");
        // The mystery bird's body shows in the popup's picture.
        var body = PlayerSkinArt.Looks.Single(l => l.Key == SkinUnlockRule.DefaultSecretSkinKey).Body;
        // Counts the pixels near the body colour inside the icon's rectangle; 40 is the least that
        // counts as drawn.
        Assert.True(StoreWindowTests.CountNear(image, box, icon, body) >= 40, "the mystery bird is not drawn in the popup");
    }
}
