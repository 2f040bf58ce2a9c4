using Pebblewing.Framework;

namespace Pebblewing.Meta;

/// <summary>
/// Builds each skin's story from the configuration loaded at start-up, less what the save record says was told, and
/// keeps the record of told dialogues and of levels finished per skin. A told dialogue is recorded under its skin and
/// its id together: two skins may use the same dialogue id for different dialogues, and telling one must not use up
/// the other's.
/// </summary>
public sealed class PassiveNarrativeManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    private readonly List<CharacterStoryModel> _CharacterStoryModels = [];
    private List<string>? _SkinIDsWithNarrative;

    /// <summary>The skins that have a story, in the order the configuration first names them.</summary>
    public IReadOnlyList<string> SkinIDsWithNarrative => _SkinIDsWithNarrative ??= BuildSkinIDsWithNarrative();

    public IReadOnlyList<CharacterStoryModel> CharacterStoryModels => _CharacterStoryModels;

    public IEnumerator InitialiseComponent()
    {
        _CharacterStoryModels.Clear();
        var tracker = PassiveNarrativeProgressTracker.SharedInstance;
        var missingRecords = new List<string>();
        foreach (var skinId in SkinIDsWithNarrative)
        {
            _CharacterStoryModels.Add(new CharacterStoryModel(skinId, RowsNotYetShown(skinId, tracker)));
            if (tracker != null && tracker.FinishedLevelsDataForSkinID(skinId) == null)
            {
                missingRecords.Add(skinId);
            }
        }
        if (missingRecords.Count > 0)
        {
            // One write for all of them: a first launch with a dozen stories saves once, not a dozen times.
            PersistenceManager.SaveWithModifications(record =>
            {
                foreach (var skinId in missingRecords)
                {
                    if (record.PassiveNarrativeProgressTracker.FinishedLevelsDataForSkinID(skinId) == null)
                    {
                        record.PassiveNarrativeProgressTracker.FinishedLevelsDataList.Add(new PassiveNarrativeFinishedLevelsData { SkinID = skinId });
                    }
                }
            });
        }
        PassiveNarrativeManager.SetManager(this);
        yield break;
    }

    protected override void OnDestroy() => PassiveNarrativeManager.Unregister(this);

    /// <summary>The skin's next dialogue, or none when it has no story or all of it was told.</summary>
    public PassiveNarrativeConfig? NextDialogue(string? skinId)
    {
        var model = ModelFor(skinId);
        return model is { DialogueConfigs.Count: > 0 } ? model.DialogueConfigs[0] : null;
    }

    public bool CanShowAvailableNarrative(string? skinId) =>
        NextDialogue(skinId) is { } next && LevelsFinished(skinId!) >= next.LevelRequirement;

    public bool CanSetupNPCForLevel(string? skinId) =>
        NextDialogue(skinId) is { } next && LevelsFinished(skinId!) + 1 >= next.LevelRequirement;

    public void SaveCurrentDialogueAsShown(string? skinId)
    {
        var model = ModelFor(skinId);
        if (model is not { DialogueConfigs.Count: > 0 })
        {
            return;
        }
        var row = model.DialogueConfigs[0];
        PersistenceManager.SaveWithModifications(record =>
            record.PassiveNarrativeProgressTracker.ShownDialogueDataList.Add(new PassiveNarrativeShownDialogueData { DialogueID = row.DialogueID, SkinID = model.SkinID }));
        model.DialogueConfigs.RemoveAt(0);
    }

    public void UpdateFinishedLevelsForSkin(string? skinId)
    {
        if (skinId == null || !Contains(SkinIDsWithNarrative, skinId))
        {
            return;
        }
        PersistenceManager.SaveWithModifications(record =>
        {
            var tracker = record.PassiveNarrativeProgressTracker;
            var data = tracker.FinishedLevelsDataForSkinID(skinId);
            if (data != null)
            {
                data.LevelsFinished++;
            }
            else
            {
                // A record lost since start-up starts again from here; this level is not counted.
                tracker.FinishedLevelsDataList.Add(new PassiveNarrativeFinishedLevelsData { SkinID = skinId });
            }
        });
    }

    /// <summary>
    /// The skin's rows, in configuration order, without those told: each told entry of this skin takes away the
    /// first row with its id that it has not taken already.
    /// </summary>
    public static List<PassiveNarrativeConfig> RowsNotYetShown(string skinId, PassiveNarrativeProgressTracker? tracker)
    {
        var rows = SharedAppConfig.LocalConfig?.FindAllPassiveNarrativeConfigsWithID(skinId) ?? [];
        var shown = tracker?.ShownDialogueDataList;
        if (shown == null || shown.Count == 0)
        {
            return rows;
        }
        var taken = new bool[rows.Count];
        foreach (var entry in shown)
        {
            if (entry == null || !string.Equals(entry.SkinID, skinId, StringComparison.Ordinal))
            {
                continue;
            }
            for (var i = 0; i < rows.Count; i++)
            {
                if (!taken[i] && string.Equals(rows[i].DialogueID, entry.DialogueID, StringComparison.Ordinal))
                {
                    taken[i] = true;
                    break;
                }
            }
        }
        var left = new List<PassiveNarrativeConfig>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            if (!taken[i])
            {
                left.Add(rows[i]);
            }
        }
        return left;
    }

    private static int LevelsFinished(string skinId) => PassiveNarrativeProgressTracker.SharedInstance?.LevelsFinishedForSkin(skinId) ?? 0;

    private CharacterStoryModel? ModelFor(string? skinId)
    {
        if (skinId == null)
        {
            return null;
        }
        foreach (var model in _CharacterStoryModels)
        {
            if (string.Equals(model.SkinID, skinId, StringComparison.Ordinal))
            {
                return model;
            }
        }
        return null;
    }

    private static List<string> BuildSkinIDsWithNarrative()
    {
        var ids = new List<string>();
        var rows = SharedAppConfig.LocalConfig?.PassiveNarrative;
        if (rows == null)
        {
            return ids;
        }
        foreach (var row in rows)
        {
            if (row != null && !string.IsNullOrEmpty(row.SkinID) && !Contains(ids, row.SkinID))
            {
                ids.Add(row.SkinID);
            }
        }
        return ids;
    }

    private static bool Contains(IReadOnlyList<string> ids, string id)
    {
        for (var i = 0; i < ids.Count; i++)
        {
            if (string.Equals(ids[i], id, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
