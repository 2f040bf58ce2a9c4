namespace Pebblewing.Framework;

/// <summary>How far a skin's story has been told: the skin store colours its story icon by it.</summary>
public enum PassiveNarrativeProgressState
{
    NotStarted = 0,
    InProgress = 1,
    Completed = 2,
}

/// <summary>
/// The questions asked of the story progress: levels finished per skin, and how many of a skin's configured
/// dialogues were told. The tracker is always the live save record's own (never a copy kept aside), so a record
/// loaded again or reset is what every answer reads.
/// </summary>
public sealed partial class PassiveNarrativeProgressTracker
{
    /// <summary>The live record's tracker; null while no record is loaded.</summary>
    public static PassiveNarrativeProgressTracker? SharedInstance => LocalUser.PassiveNarrativeProgressTracker;

    /// <summary>Levels finished while wearing the skin; 0 without a record of it.</summary>
    public int LevelsFinishedForSkin(string skinId) => FinishedLevelsDataForSkinID(skinId)?.LevelsFinished ?? 0;

    /// <summary>The skin's finished-levels record, or null.</summary>
    public PassiveNarrativeFinishedLevelsData? FinishedLevelsDataForSkinID(string skinId)
    {
        var list = FinishedLevelsDataList;
        if (list == null)
        {
            return null;
        }
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] != null && string.Equals(list[i].SkinID, skinId, StringComparison.Ordinal))
            {
                return list[i];
            }
        }
        return null;
    }

    /// <summary>How many dialogues the configuration gives the skin (0 without a narrative table).</summary>
    public static int PassiveNarrativeProgressTotalForSkinID(string skinId) =>
        CountForSkin(SharedAppConfig.LocalConfig?.PassiveNarrative, skinId, static row => row.SkinID);

    /// <summary>How many dialogues of the skin were told.</summary>
    public int PassiveNarrativeUnlockProgressForSkinID(string skinId) =>
        CountForSkin(ShownDialogueDataList, skinId, static shown => shown.SkinID);

    /// <summary>How many entries of the list (none when there is no list; empty slots skipped) belong to the skin.</summary>
    private static int CountForSkin<TEntry>(IReadOnlyList<TEntry?>? entries, string skinId, Func<TEntry, string?> skinOf)
        where TEntry : class
    {
        if (entries == null)
        {
            return 0;
        }
        var count = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i] is { } entry && string.Equals(skinOf(entry), skinId, StringComparison.Ordinal))
            {
                count++;
            }
        }
        return count;
    }

    public static bool HasNarrativeForSkinID(string skinId) => PassiveNarrativeProgressTotalForSkinID(skinId) > 0;

    /// <summary>Completed when the skin has no story or all of it was told; InProgress once a part was told.</summary>
    public PassiveNarrativeProgressState NarrativeProgressStateForSkinID(string skinId)
    {
        var total = PassiveNarrativeProgressTotalForSkinID(skinId);
        var shown = PassiveNarrativeUnlockProgressForSkinID(skinId);
        if (total == 0 || shown >= total)
        {
            return PassiveNarrativeProgressState.Completed;
        }
        return shown > 0 ? PassiveNarrativeProgressState.InProgress : PassiveNarrativeProgressState.NotStarted;
    }
}
