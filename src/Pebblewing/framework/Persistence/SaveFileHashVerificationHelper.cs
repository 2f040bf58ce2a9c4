using System.Security.Cryptography;
using Pebblewing.Engine.Storage;

namespace Pebblewing.Framework;

/// <summary>
/// Keeps the MD5 of the last stored save text in the preference store and compares it at start-up when
/// the configuration asks for it. Like the scramble, this only notices casual edits: anyone who can edit
/// the file can also edit the stored hash. With the check switched on, a text that fails it is not loaded:
/// the loader tries the backup, which must pass the same check (it is written with the same text as the
/// main file, one pair behind at most), and starts a new record when neither passes, keeping both aside.
/// <para>
/// The save writer stores the hash of a new main text on its own thread, flushed to disk, just before the
/// file is replaced, and keeps the hash it replaces as the previous one. A process killed anywhere in
/// between therefore leaves a main file that matches one of the two: the new text once the rename ran,
/// the previous one before. (Storing it after the rename, from the main thread, left a window where a
/// good main file failed the check, and at quit the main thread never got to store it at all.)
/// </para>
/// </summary>
public static class SaveFileHashVerificationHelper
{
    public const string SaveFileHashKey = "SaveFileHashKey";
    public const string DidSetSaveFileHashKey = "DidSetSaveFileHashKey";

    /// <summary>The hash of the main text before the last replace began.</summary>
    public const string PreviousSaveFileHashKey = "PreviousSaveFileHashKey";

    /// <summary>The save generation (the record's write count) of the text whose hash is stored.</summary>
    public const string SaveFileHashGenerationKey = "SaveFileHashGenerationKey";

    public static string SaveFileHash
    {
        get => Prefs.GetString(SaveFileHashKey, string.Empty);
        set => Prefs.SetString(SaveFileHashKey, value);
    }

    public static bool DidSetSaveFileHash
    {
        get => PrefsUtil.GetBool(DidSetSaveFileHashKey, false);
        set => PrefsUtil.SetBool(DidSetSaveFileHashKey, value);
    }

    /// <summary>Lower-case hex MD5 of the UTF-8 bytes of the stored text.</summary>
    public static string ComputeHash(string storedText)
    {
#pragma warning disable CA5351 // The digest only marks casual edits; the stored format fixes MD5.
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(storedText));
#pragma warning restore CA5351
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>After every successful write of the main file: stores its hash and the flag (which saves the store).</summary>
    public static void OnSaveFileSaved(string storedText)
    {
        SaveFileHash = ComputeHash(storedText);
        DidSetSaveFileHash = true;
    }

    /// <summary>
    /// Just before the main file is replaced with <paramref name="storedText"/> (on the save writer's
    /// thread): the current hash becomes the previous one, the new text's hash and the flag are stored,
    /// and the store is saved before the caller goes on to the rename.
    /// </summary>
    internal static void OnSaveFileReplacing(string storedText, long saveGeneration = 0)
    {
        var current = SaveFileHash;
        if (current.Length > 0)
        {
            Prefs.SetString(PreviousSaveFileHashKey, current);
        }

        SaveFileHash = ComputeHash(storedText);
        Prefs.SetString(SaveFileHashGenerationKey, saveGeneration.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Prefs.SetInt(DidSetSaveFileHashKey, 1);
        PrefsUtil.SaveStore();
    }

    /// <summary>The replace announced by <see cref="OnSaveFileReplacing"/> failed: the main file kept its text and its hash.</summary>
    internal static void OnSaveFileReplaceFailed()
    {
        var previous = Prefs.GetString(PreviousSaveFileHashKey, string.Empty);
        if (previous.Length == 0)
        {
            return;
        }

        SaveFileHash = previous;
        PrefsUtil.SaveStore();
    }

    /// <summary>How a stored text stands against the stored hash.</summary>
    public enum HashCheck
    {
        /// <summary>The text matches the stored hash (or the previous one), or no hash was ever stored.</summary>
        Matches = 0,

        /// <summary>A hash is stored and the text matches neither it nor the previous one.</summary>
        Mismatch = 1,

        /// <summary>
        /// The flag says a hash was stored, but none is there: the preferences were lost, damaged or reset. That is
        /// no proof of an edit; the save stands and its hash is written again.
        /// </summary>
        HashMissing = 2,

        /// <summary>
        /// The stored hash belongs to an older write than the text (the preferences are older than the save, as
        /// after a restored or lost preference file). No proof of an edit either; the hash is written again.
        /// </summary>
        HashOlder = 3,
    }

    /// <summary>Whether a check result lets the text be loaded.</summary>
    public static bool Accepts(HashCheck check) => check != HashCheck.Mismatch;

    /// <summary>
    /// Compares the text with the stored hash (or the previous one, see above); reports nothing. A text whose save
    /// generation is above the one the stored hash was written with is newer than the preferences: see
    /// <see cref="HashCheck.HashOlder"/>. A text edited by hand keeps its generation, so it still fails.
    /// </summary>
    public static HashCheck CheckAgainstStoredHash(string storedText, long saveGeneration = -1)
    {
        ArgumentNullException.ThrowIfNull(storedText);
        var stored = SaveFileHash;
        if (!string.IsNullOrEmpty(stored))
        {
            var hash = ComputeHash(storedText);
            if (string.Equals(hash, stored, StringComparison.Ordinal))
            {
                return HashCheck.Matches;
            }

            var previous = Prefs.GetString(PreviousSaveFileHashKey, string.Empty);
            if (previous.Length > 0 && string.Equals(hash, previous, StringComparison.Ordinal))
            {
                return HashCheck.Matches;
            }

            return long.TryParse(Prefs.GetString(SaveFileHashGenerationKey, string.Empty), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out var hashedGeneration) && saveGeneration > hashedGeneration
                ? HashCheck.HashOlder
                : HashCheck.Mismatch;
        }
        return DidSetSaveFileHash ? HashCheck.HashMissing : HashCheck.Matches;
    }

    /// <summary>
    /// Whether the text may be loaded against the stored hash (see <see cref="CheckAgainstStoredHash"/>); true at
    /// once while the check is switched off. A mismatch is reported and answers false; a missing or older hash is
    /// reported and answers true.
    /// </summary>
    public static bool DoesSaveFileMatchHash(string storedText, bool hashMatchingEnabled, long saveGeneration = -1)
    {
        if (!hashMatchingEnabled)
        {
            return true;
        }

        var check = CheckAgainstStoredHash(storedText, saveGeneration);
        ReportHashCheck(check);
        return Accepts(check);
    }

    /// <summary>The report line of a check that was not a plain match.</summary>
    internal static void ReportHashCheck(HashCheck check)
    {
        switch (check)
        {
            case HashCheck.Mismatch:
                ErrorReport.Send("Save file hash does not match with save file");
                break;
            case HashCheck.HashMissing:
                ErrorReport.Send("Save file hash does not exist; the preferences were lost or reset, so the save is kept and its hash written again");
                break;
            case HashCheck.HashOlder:
                ErrorReport.Send("Save file hash belongs to an older save; the preferences are older than the save, so the save is kept and its hash written again");
                break;
        }
    }
}
