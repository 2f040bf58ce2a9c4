using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Screens;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>
/// A player who has finished enough levels for the house: a prepared save, and the taps that take the game from its
/// first frame through the title's invitation into the interior and past its tutorial, each found by running the game
/// in this process up to it (<see cref="GameProbe"/>), so the executable can replay them.
/// </summary>
internal static class InteriorVisit
{
    public const int LevelsFinished = 10;

    /// <summary>Most frames any one step of a visit may take.</summary>
    public const int StepFrames = 900;

    /// <summary>
    /// Frames between a popup seen up in the probe and the tap on it: a launch's first frames depend on start-up work
    /// done on workers, so a replay may come to the same popup a little later.
    /// </summary>
    public const int TapLead = 90;

    public static string Tap(int frame, Vector2 at) => FormattableString.Invariant($"{frame} tap {at.X} {at.Y}\n");

    public static string Drag(int frame, Vector2 from, Vector2 to, int frames)
    {
        var text = FormattableString.Invariant($"{frame} down {from.X} {from.Y}\n");
        for (var i = 1; i <= frames; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)frames);
            text += FormattableString.Invariant($"{frame + i} move {at.X} {at.Y}\n");
        }
        return text + FormattableString.Invariant($"{frame + frames + 1} up\n");
    }

    /// <summary>
    /// A save of <paramref name="coins"/> coins with the campaign at level 11 (ten levels won) and the given furniture
    /// progress (room id, piece id, steps), the invitation not yet shown.
    /// </summary>
    public static Action<string> Save(int coins, params (int Room, int Piece, int Steps)[] progress) => SaveAfter(LevelsFinished, coins, progress);

    /// <summary>As <see cref="Save"/>, with <paramref name="levelsFinished"/> levels won.</summary>
    public static Action<string> SaveAfter(int levelsFinished, int coins, params (int Room, int Piece, int Steps)[] progress) => folder =>
    {
        var record = new SaveFile { CoinCount = coins };
        record.LevelProgressionData.CurrentClassicLevel = levelsFinished + 1;
        record.LevelProgressionData.TotalLevelsFinished = levelsFinished;
        record.LevelProgressionData.SaveDataVersionString = "1.0.0";
        record.HouseProgressionTracker.SaveDataVersionString = "1.0.0";
        foreach (var (room, piece, steps) in progress)
        {
            record.InteriorData.SetRoomFurnitureProgress(room, piece, steps);
        }
        // A room furnished in play was handled then: its reward given and the house a tier up.
        var database = InteriorRoomContent.CreateDatabase();
        foreach (var saved in record.InteriorData.RoomDataList)
        {
            var model = database.FindRoomModelWithID(saved.RoomID);
            if (model != null && model.FurnitureModelList.All(p => saved.FindFurnitureData(p.FurnitureID).UpgradeProgress >= p.MaxUpgrade))
            {
                saved.IsCompletionHandled = true;
                record.HouseProgressionTracker.CurrentTier++;
            }
        }
        var data = Path.Combine(folder, PersistenceManager.PERSISTENT_DATA_FOLDER);
        Directory.CreateDirectory(data);
        var text = PersistenceManager.EncryptObject(record);
        File.WriteAllText(Path.Combine(data, PersistenceManagerComponent.DefaultSaveFileName), text);
        File.WriteAllText(Path.Combine(data, PersistenceManagerComponent.DefaultSaveFileName + ".bak"), text);
    };

    /// <summary>Every piece of <paramref name="roomId"/> at its maximum, as the shipped rooms define them.</summary>
    public static (int Room, int Piece, int Steps)[] Furnished(int roomId)
    {
        var model = InteriorRoomContent.CreateDatabase().FindRoomModelWithID(roomId)!;
        return model.FurnitureModelList.Select(p => (roomId, p.FurnitureID, p.MaxUpgrade)).ToArray();
    }

    public static bool IsInteriorReady() =>
        Scenes.ActiveScene?.Name == SceneNames.Interior
        && InteriorSceneManager.Current is { RoomAssembler.IsAssembled: true }
        && InteriorRoomsUIController.Current is { SceneObject.ActiveInHierarchy: true }
        && !Pebblewing.Flow.PebblewingGameManager.IsReloadingScene;

    public static bool IsPopupUp(string name) =>
        PopupManager.CachedPopup(name) is { IsShowing: true, IsInteractable: true };

    /// <summary>
    /// The taps from the first frame into the interior: the invitation's Decorate, then (when
    /// <paramref name="answerTutorial"/>) the tutorial's button, with the script so far and the frame reached.
    /// </summary>
    public static string EnterScript(Action<string> save, bool answerTutorial)
    {
        var script = string.Empty;
        using (var probe = new GameProbe(script, save))
        {
            Assert.True(probe.StepUntil(() => GameProbe.IsTitleReady() && IsPopupUp(PopupName.INTERIOR_ROOMS_OPT_IN_POPUP), StepFrames), "the title did not invite into the house");
            probe.Step(3);
            var popup = PopupManager.CachedPopup(PopupName.INTERIOR_ROOMS_OPT_IN_POPUP)!.SceneObject.GetComponent<InteriorRoomOptInPopupController>()!;
            script += Tap(probe.Frames + TapLead, popup.DecorateButton!.GetScreenRect().Center);
        }
        if (!answerTutorial)
        {
            return script;
        }
        using (var probe = new GameProbe(script, save))
        {
            Assert.True(probe.StepUntil(() => IsInteriorReady() && IsPopupUp(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP), StepFrames),
                "the interior did not open with its tutorial: scene " + Scenes.ActiveScene?.Name + ", ready " + IsInteriorReady() + ", popups " + string.Join(",", PopupManager.PopupNamesCurrentlyShown) + "; " + string.Join(" | ", probe.Harness.Errors));
            probe.Step(3);
            var popup = PopupManager.CachedPopup(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP)!.SceneObject.GetComponent<InteriorRoomsTutorialPopupController>()!;
            script += Tap(probe.Frames + TapLead, popup.UpgradeButton!.GetScreenRect().Center);
        }
        return script;
    }

    /// <summary>The frame at which the interior stands settled after <paramref name="script"/>, no popup up.</summary>
    public static int SettledFrame(string script, Action<string> save, int settle = 90)
    {
        using var probe = new GameProbe(script, save);
        Assert.True(probe.StepUntil(() => IsInteriorReady() && !PopupLayer.IsBlockingInput && probe.Script.IsFinished, StepFrames * 2), "the interior did not settle");
        probe.Step(settle);
        return probe.Frames;
    }
}
