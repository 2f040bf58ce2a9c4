using System.Globalization;
using System.Numerics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Platform;
using Pebblewing.Screens;
using Pebblewing.Services;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>
/// The room-complete share card in the real window: a player whose living room lacks one step takes the tutorial's
/// free step, which finishes the room, and presses Share on the room-complete popup. The same script is played in
/// this process first to learn where the card's picture is; the screenshot must show the living room's wallpaper in
/// its wooden frame there, with the share sheet offered below.
/// </summary>
public sealed class RoomShareWindowTests : IDisposable
{
    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public RoomShareWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-room-share-window-" + Guid.NewGuid().ToString("N"));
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

    [Fact]
    public void In_the_window_share_on_the_room_complete_popup_shows_the_finished_room_on_the_share_card()
    {
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var save = InteriorVisit.Save(400, RoomShareTests.OneStepShort(1));
        // The tutorial's free step is the room's last.
        var script = InteriorVisit.EnterScript(save, answerTutorial: true);
        int popupFrame;
        RectF share, cont;
        using (var probe = new GameProbe(script, save))
        {
            Assert.True(probe.StepUntil(() => InteriorVisit.IsPopupUp(PopupName.ROOM_COMPLETE_POPUP), InteriorVisit.StepFrames * 2), "no room-complete popup");
            probe.Step(3);
            var popup = PopupManager.CachedPopup(PopupName.ROOM_COMPLETE_POPUP)!.SceneObject.GetComponent<RoomCompletePopupController>()!;
            share = popup.ShareButton!.GetScreenRect();
            cont = popup.CloseButton!.GetScreenRect();
            // The popup is photographed just before the tap, the same lead after it came as the tap keeps.
            popupFrame = probe.Frames + InteriorVisit.TapLead - 5;
            script += InteriorVisit.Tap(probe.Frames + InteriorVisit.TapLead, share.Center);
        }
        int frames;
        RectF picture, frame;
        using (var probe = new GameProbe(script, save))
        {
            Assert.True(probe.StepUntil(() => ShareUIController.Current is { IsSheetShown: true } && probe.Script.IsFinished, InteriorVisit.StepFrames * 3), "the room's share card never offered its sheet");
            probe.Step(30);
            frames = probe.Frames;
            var card = ShareUIController.Current!;
            Assert.Equal(SocialShareManager.ShareType.RoomComplete, SocialShareManager.CurrentShareType);
            Assert.False(card.PlayerStackContainer!.ActiveInHierarchy);
            Assert.Equal(LocalisationManager.Localise("interiorrooms.room_complete_header", LocalisationManager.Localise("interiorrooms.room_livingroom")), card.RoomCompleteText!.Text);
            picture = card.RoomImage!.GetScreenRect();
            frame = card.RoomImageContainer!.GetScreenRect();
        }
        var points = new List<(Vector2, uint, string)>
        {
            // High on the wall, clear of its window: the paper's ground.
            (new Vector2(picture.X + picture.Width * 0.75f, picture.Y + picture.Height * 0.06f), InteriorShellArt.Wallpapers[0].Ground, "living room wallpaper on the card"),
            (new Vector2(frame.X + 4f, frame.Center.Y), ShareUIController.RoomFrameColor, "the picture's wooden frame"),
        };
        _Output.WriteLine($"picture {picture}, frame {frame}, at frame {frames}");

        var scriptPath = Path.Combine(_Temp, "share.txt");
        File.WriteAllText(scriptPath, script);
        var data = Path.Combine(_Temp, "data");
        save(data);
        var shot = Path.Combine(_Temp, "room-share.png");
        var popupShot = Path.Combine(_Temp, "room-complete.png");
        var result = DesktopProcess.Run(
            ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", scriptPath, "--data-dir", data,
                "--screenshot-at", FormattableString.Invariant($"{popupFrame}:{popupShot}")], xvfb);
        DesktopProcess.KeepScreenshot(shot, "room-share-card.png");
        DesktopProcess.KeepScreenshot(popupShot, "room-complete-popup.png");
        var (image, box) = WindowRunTests.LoadShot(result, shot, "room share");
        WindowRunTests.AssertColours(image, box, points, "room share");
        // The popup before the tap: its Share and Continue buttons.
        var (popupImage, popupBox) = WindowRunTests.LoadShot(result, popupShot, "room-complete popup");
        WindowRunTests.AssertColours(popupImage, popupBox,
            [(new Vector2(share.X + 10f, share.Center.Y), UiPalette.Sky, "the Share button"), (new Vector2(cont.X + 10f, cont.Center.Y), UiPalette.Leaf, "the Continue button")], "room-complete popup");
    }
}
