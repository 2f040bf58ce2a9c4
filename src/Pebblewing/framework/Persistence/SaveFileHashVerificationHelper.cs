using System.Security.Cryptography;
using System.Text;
using Pebblewing.Engine.Storage;

namespace Pebblewing.Framework;

/// <summary>
/// Keeps the MD5 of the last stored save text in the preference store and compares it at start-up when
/// the configuration asks for it. Like the scramble, this only notices casual edits: anyone who can edit
/// the file can also edit the stored hash, so a mismatch never throws progress away (the loader tries the
/// backup instead).
/// </summary>
public static class SaveFileHashVerificationHelper
{
    public const string SaveFileHashKey = "SaveFileHashKey";
    public const string DidSetSaveFileHashKey = "DidSetSaveFileHashKey";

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
    /// Whether the text matches the stored hash; true at once while the check is switched off. A mismatch,
    /// or a missing hash while the flag says one was stored, is reported and answers false.
    /// </summary>
    public static bool DoesSaveFileMatchHash(string storedText, bool hashMatchingEnabled)
    {
        if (!hashMatchingEnabled)
            return true;
        var stored = SaveFileHash;
        if (!string.IsNullOrEmpty(stored))
        {
            if (string.Equals(ComputeHash(storedText), stored, StringComparison.Ordinal))
                return true;
            ErrorReport.Send("Save file hash does not match with save file");
            return false;
        }
        if (DidSetSaveFileHash)
        {
            ErrorReport.Send("Save file hash does not exist");
            return false;
        }
        return true;
    }
}
