using System.Globalization;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>
/// A room furnished through the real executable: a player with ten levels won and 1000 coins accepts the title's
/// invitation, takes the tutorial's free step and buys every other step of the living room with the build button.
/// Read back from the files the executable leaves, and again by the game launched on them: the room is complete and
/// handled, the house a tier up, no skin granted while no event has ended, the kitchen open as the current room, and the coins down by
/// exactly the steps' costs.
/// </summary>
public sealed class InteriorPlayWindowTests : IDisposable
{
    private const int StartCoins = 1000;

    /// <summary>Frames between two build taps: more than a finished piece's 0.55 s sequence.</summary>
    private const int TapSpacing = 60;

    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public InteriorPlayWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-interior-play-" + Guid.NewGuid().ToString("N"));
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
    public void In_the_window_buying_a_rooms_furniture_completes_it_raises_the_house_opens_the_next_room_and_grants_no_skin_while_no_event_has_ended()
    {
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var save = InteriorVisit.Save(StartCoins);
        var room = InteriorRoomContent.CreateDatabase().FindRoomModelWithID(1)!;
        var costs = InteriorCostList.Parse(room.FurnitureUpgradeCostList);
        var steps = new List<int>();
        for (var i = 0; i < room.FurnitureModelList.Count; i++)
        {
            steps.AddRange(Enumerable.Repeat(InteriorCostList.CostAt(costs, i, room.FurnitureUpgradeCost), room.FurnitureModelList[i].MaxUpgrade));
        }
        // The tutorial's step is the first piece's first, given free; the rest are paid.
        var paid = steps.Skip(1).Sum();

        var script = InteriorVisit.EnterScript(save, answerTutorial: true);
        var settled = InteriorVisit.SettledFrame(script, save, settle: 60);
        RectF build;
        using (var probe = new GameProbe(script, save))
        {
            Assert.True(probe.StepUntil(() => probe.Frames >= settled, settled + InteriorVisit.StepFrames));
            var screen = InteriorRoomsUIController.Current!;
            Assert.False(screen.IsRVButton);
            build = screen.CoinsRVButton!.GetScreenRect();
        }
        for (var i = 0; i < steps.Count - 1; i++)
        {
            script += InteriorVisit.Tap(settled + TapSpacing * (i + 1), build.Center);
        }
        var endFrame = settled + TapSpacing * steps.Count + 120;
        // What the player sees in this process first: every step bought, the popup, the kitchen opening.
        using (var probe = new GameProbe(script, save))
        {
            Assert.True(probe.StepUntil(() => probe.Frames >= endFrame, endFrame + InteriorVisit.StepFrames));
            Assert.Equal(StartCoins - paid, CoinManager.CurrentCoinCount);
            Assert.True(InteriorVisit.IsPopupUp(PopupName.ROOM_COMPLETE_POPUP), "no room-complete popup");
            Assert.Equal(2, InteriorSceneManager.Current!.CurrentRoom?.RoomID);
            // The screen follows the kitchen: its name, and no silhouette once no event skin is left to grant.
            var screen = InteriorRoomsUIController.Current!;
            Assert.Equal("interiorrooms.room_kitchen", screen.RoomNameText!.CurrentTerm);
            Assert.False(screen.SkinPreviewImage!.SceneObject.ActiveInHierarchy);
        }

        var scriptPath = Path.Combine(_Temp, "play.txt");
        File.WriteAllText(scriptPath, script);
        var data = Path.Combine(_Temp, "data");
        save(data);
        var shot = Path.Combine(_Temp, "complete.png");
        var result = DesktopProcess.Run(
            ["--frames", endFrame.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", scriptPath, "--data-dir", data,
                "--screenshot-at", FormattableString.Invariant($"{settled}:{Path.Combine(_Temp, "room.png")}")], xvfb);
        Assert.True(result.ExitCode == 0, result.ToString());
        DesktopProcess.KeepScreenshot(Path.Combine(_Temp, "room.png"), "interior-room.png");
        DesktopProcess.KeepScreenshot(shot, "interior-complete.png");

        // The files the executable left.
        var saved = ReadSave(data);
        Assert.Equal(StartCoins - paid, saved.CoinCount);
        Assert.Equal(2, saved.HouseProgressionTracker.CurrentTier);
        var record = saved.InteriorData.PeekRoomData(1)!;
        Assert.True(record.IsCompletionHandled);
        Assert.All(room.FurnitureModelList, p => Assert.Equal(p.MaxUpgrade, record.FindFurnitureData(p.FurnitureID).UpgradeProgress));
        Assert.True(saved.InteriorData.DidUseTutorialFreeUpgrade);
        // A room's reward skin is one an ended live event gave: with no game server no event has ended, so none.
        Assert.DoesNotContain("player.rainbow", saved.SkinProgressionData.UnlockedPlayerSkins);

        // The game launched again on them: the same coins, tier and skin, and the kitchen is the room to furnish.
        using var relaunch = new GameProbe(string.Empty, dataPath: data);
        Assert.True(relaunch.StepUntil(GameProbe.IsTitleReady, InteriorVisit.StepFrames), "no title after the relaunch");
        Assert.Equal(StartCoins - paid, CoinManager.CurrentCoinCount);
        Assert.Equal(2, LocalUser.HouseProgressionTracker!.CurrentTier);
        Assert.False(Pebblewing.Skins.SkinUnlockRuleDatabaseManager.FindRuleWithID("player.rainbow")!.IsUnlocked);
        PopupManager.CloseAllShownPopups();
        InteriorLinks.Current.LoadInteriorRoomsScene();
        Assert.True(relaunch.StepUntil(InteriorVisit.IsInteriorReady, InteriorVisit.StepFrames), "the interior did not open after the relaunch");
        relaunch.Step(2);
        var scene = InteriorSceneManager.Current!;
        Assert.Equal(2, scene.CurrentRoom?.RoomID);
        Assert.False(scene.Rooms[1].IsLocked);
        Assert.True(scene.Rooms[1].SceneObject.ActiveInHierarchy);
        Assert.False(scene.Rooms[2].SceneObject.ActiveInHierarchy);
        Assert.Equal(16f, scene.RoomAssembler!.HouseRoofObject!.Transform.LocalPosition.Y, 0.001f);
    }

    private static SaveFile ReadSave(string data)
    {
        var text = File.ReadAllText(Path.Combine(data, PersistenceManager.PERSISTENT_DATA_FOLDER, PersistenceManagerComponent.DefaultSaveFileName));
        return PersistenceManager.DecryptString<SaveFile>(text) ?? throw new InvalidOperationException("the save does not read");
    }
}
