using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// What the skin record of the save answers and how it changes. Ids compare exactly and the first match wins. A
/// record read from a damaged save may hold entries without an id; they match nothing and are left as they are.
/// </summary>
public static class SkinProgressionRecord
{
    /// <summary>The progress an owned rule is stored with.</summary>
    public const int UnlockedProgress = int.MaxValue;

    public static SkinProgressionStatusData? FindStatus(this SkinProgressionData record, string? ruleId)
    {
        foreach (var status in record.ProgressionStatus)
        {
            if (status != null && string.Equals(status.Identifier, ruleId, StringComparison.Ordinal))
            {
                return status;
            }
        }
        return null;
    }

    public static bool IsPlayerSkinUnlock(this SkinProgressionData record, string? ruleId) => record.FindStatus(ruleId)?.IsUnlocked == true;

    /// <summary>Owns the rule as a bird skin: progress at the top, listed once, and any trial of it ended.</summary>
    public static void UnlockPlayerSkin(this SkinProgressionData record, string ruleId)
    {
        record.SetSkinProgress(ruleId, UnlockedProgress, true);
        if (!Contains(record.UnlockedPlayerSkins, ruleId))
        {
            record.UnlockedPlayerSkins.Add(ruleId);
        }
        var trial = record.FindDailyPreview(ruleId);
        if (trial != null)
        {
            record.UnlockableDailySkinPreviews.Remove(trial);
        }
    }

    public static void UnlockHouseSkin(this SkinProgressionData record, string ruleId)
    {
        record.SetSkinProgress(ruleId, UnlockedProgress, true);
        if (!Contains(record.UnlockedHouseSkins, ruleId))
        {
            record.UnlockedHouseSkins.Add(ruleId);
        }
    }

    public static SkinDailyUnlockablePreviewData? FindDailyPreview(this SkinProgressionData record, string? ruleId)
    {
        foreach (var trial in record.UnlockableDailySkinPreviews)
        {
            if (trial != null && string.Equals(trial.Identifier, ruleId, StringComparison.Ordinal))
            {
                return trial;
            }
        }
        return null;
    }

    /// <summary>Lends the rule until <paramref name="expireSeconds"/> (device clock); an existing trial keeps its shown flag.</summary>
    public static void SetDailySkinPreview(this SkinProgressionData record, string ruleId, long expireSeconds)
    {
        var trial = record.FindDailyPreview(ruleId);
        if (trial == null)
        {
            trial = new SkinDailyUnlockablePreviewData { Identifier = ruleId };
            record.UnlockableDailySkinPreviews.Add(trial);
        }
        trial.ExpireDate = expireSeconds;
    }

    /// <summary>A trial record exists, expired or not.</summary>
    public static bool IsSkinRuleIDInPreview(this SkinProgressionData record, string? ruleId) => record.FindDailyPreview(ruleId) != null;

    public static bool CheckForUnshownPreview(this SkinProgressionData record)
    {
        foreach (var trial in record.UnlockableDailySkinPreviews)
        {
            if (trial is { IsShownToggled: false })
            {
                return true;
            }
        }
        return false;
    }

    public static List<SkinDailyUnlockablePreviewData> GetUnshownPreviews(this SkinProgressionData record)
    {
        var unshown = new List<SkinDailyUnlockablePreviewData>();
        foreach (var trial in record.UnlockableDailySkinPreviews)
        {
            if (trial is { IsShownToggled: false })
            {
                unshown.Add(trial);
            }
        }
        return unshown;
    }

    public static void ToggleShownForRuleID(this SkinProgressionData record, string? ruleId)
    {
        var trial = record.FindDailyPreview(ruleId);
        if (trial != null)
        {
            trial.IsShownToggled = true;
        }
    }

    public static void ToggleShownForAllPreviews(this SkinProgressionData record)
    {
        foreach (var trial in record.UnlockableDailySkinPreviews)
        {
            if (trial != null)
            {
                trial.IsShownToggled = true;
            }
        }
    }

    private static bool Contains(List<string> ids, string id)
    {
        foreach (var item in ids)
        {
            if (string.Equals(item, id, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
