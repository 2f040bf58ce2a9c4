using System.Globalization;
using System.Text;

namespace Pebblewing.Engine.Storage;

/// <summary>How a read through <see cref="SafeFile"/> ended.</summary>
public enum SafeReadStatus
{
    /// <summary>The file was read whole and, for text, decoded.</summary>
    Ok,

    /// <summary>Nothing is at the path.</summary>
    Missing,

    /// <summary>
    /// Something is there that is not a plain file (a folder, a named pipe, a device, a link to one) or that is
    /// larger than the cap: it is never opened for reading, so it cannot hang or exhaust the game.
    /// </summary>
    NotARegularFile,

    /// <summary>The file is larger than the caller's cap.</summary>
    TooLarge,

    /// <summary>Its bytes are not valid UTF-8 text.</summary>
    BadEncoding,

    /// <summary>The file exists but could not be read (permissions, a failing disk).</summary>
    Unreadable,
}

/// <summary>What <see cref="SafeFile"/> read: the status, the content when it is <see cref="SafeReadStatus.Ok"/>, and a reason.</summary>
public readonly record struct SafeReadResult(SafeReadStatus Status, byte[]? Bytes, string? Text, string? Problem)
{
    public bool Ok => Status == SafeReadStatus.Ok;

    /// <summary>The file is there but its content cannot be used: the caller treats it as damaged.</summary>
    public bool Damaged => Status is SafeReadStatus.NotARegularFile or SafeReadStatus.TooLarge or SafeReadStatus.BadEncoding;
}

/// <summary>
/// The one way the game reads the files it keeps (save pair, preferences, configuration cache...): only regular
/// files, capped in size, decoded strictly, every failure turned into a status instead of an exception. Damaged
/// files are kept aside under bounded, rotating names so a later launch can never run out of room to save.
/// </summary>
public static class SafeFile
{
    /// <summary>The default cap for the game's own files; none of them comes near it.</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    /// <summary>Suffix of a damaged file kept aside: name.damaged.1 ... name.damaged.N.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>How many damaged copies of one file are kept; the oldest rotates out.</summary>
    public const int MaxDamagedCopies = 5;

    private static readonly UTF8Encoding _StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static SafeReadResult ReadBytes(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists)
            {
                return Directory.Exists(path)
                    ? new SafeReadResult(SafeReadStatus.NotARegularFile, null, null, "is a folder, not a file")
                    : IsSpecialEntry(path)
                        ? new SafeReadResult(SafeReadStatus.NotARegularFile, null, null, "is not a regular file")
                        : new SafeReadResult(SafeReadStatus.Missing, null, null, "is missing");
            }
            if (!IsRegularFile(path))
            {
                return new SafeReadResult(SafeReadStatus.NotARegularFile, null, null, "is not a regular file");
            }
            var length = info.LinkTarget != null ? new FileInfo(Path.GetFullPath(path)).Length : info.Length;
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target)
            {
                length = target.Length;
            }
            if (length > maxBytes)
            {
                return new SafeReadResult(SafeReadStatus.TooLarge, null, null,
                    $"is {length.ToString(CultureInfo.InvariantCulture)} bytes, more than the {maxBytes.ToString(CultureInfo.InvariantCulture)} allowed");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return new SafeReadResult(SafeReadStatus.Unreadable, null, null, "could not be inspected: " + e.Message);
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // Read at most one byte past the cap, so a file that grew after the size check is still refused.
            var buffer = new byte[Math.Min(maxBytes, Math.Max(0, stream.Length)) + 1];
            var total = 0;
            int read;
            while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
            {
                total += read;
            }
            if (total > maxBytes)
            {
                return new SafeReadResult(SafeReadStatus.TooLarge, null, null, "grew past the size allowed while it was read");
            }
            return new SafeReadResult(SafeReadStatus.Ok, buffer.AsSpan(0, total).ToArray(), null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return new SafeReadResult(SafeReadStatus.Unreadable, null, null, "could not be read: " + e.Message);
        }
    }

    /// <summary>Reads a regular file as strict UTF-8 text (a leading byte-order mark is dropped).</summary>
    public static SafeReadResult ReadText(string path, long maxBytes = DefaultMaxBytes)
    {
        var result = ReadBytes(path, maxBytes);
        if (!result.Ok)
        {
            return result;
        }
        var bytes = result.Bytes!;
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try
        {
            var text = _StrictUtf8.GetString(bytes, start, bytes.Length - start);
            return new SafeReadResult(SafeReadStatus.Ok, bytes, text, null);
        }
        catch (DecoderFallbackException)
        {
            return new SafeReadResult(SafeReadStatus.BadEncoding, bytes, null, "is not valid UTF-8 text");
        }
    }

    /// <summary>
    /// Keeps a damaged file aside as name.damaged.1 (the newest) ... name.damaged.N, the oldest rotating out, and
    /// returns the name it was kept under; null when it could not be kept (then it must not be overwritten in
    /// this launch). <paramref name="move"/> renames instead of copying, for entries that must not be opened.
    /// A folder in the file's place is always moved, whole.
    /// </summary>
    public static string? SetAside(string path, bool move = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            var oldest = AsideName(path, MaxDamagedCopies);
            DeleteEntry(oldest);
            for (var i = MaxDamagedCopies - 1; i >= 1; i--)
            {
                var from = AsideName(path, i);
                if (EntryExists(from))
                {
                    MoveEntry(from, AsideName(path, i + 1));
                }
            }
            var name = AsideName(path, 1);
            if (move || !IsRegularFile(path) || new FileInfo(path).LinkTarget != null)
            {
                MoveEntry(path, name);
            }
            else
            {
                File.Copy(path, name, overwrite: true);
            }
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            EngineLog.Warning($"Could not keep \"{path}\" aside: {e.Message}");
            return null;
        }
    }

    private static bool IsRealFolder(string path) => Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null;

    private static bool EntryExists(string path) => File.Exists(path) || Directory.Exists(path) || IsSpecialEntry(path);

    // Folders move whole (a link to one moves as the link); everything else moves as a file entry.
    private static void MoveEntry(string from, string to)
    {
        if (IsRealFolder(from))
        {
            DeleteEntry(to);
            Directory.Move(from, to);
        }
        else
        {
            if (IsRealFolder(to))
            {
                Directory.Delete(to, recursive: true);
            }
            File.Move(from, to, overwrite: true);
        }
    }

    private static void DeleteEntry(string path)
    {
        if (IsRealFolder(path))
        {
            // A folder may hold what someone put there on purpose: it is never deleted, so this keep-aside fails
            // and the caller leaves the damaged entry untouched instead.
            throw new IOException($"\"{path}\" is a folder and is not removed to make room.");
        }
        if (File.Exists(path) || IsSpecialEntry(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>The name of the n-th kept copy (1 is the newest).</summary>
    public static string AsideName(string path, int n) =>
        path + DamagedSuffix + "." + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// True when the path (links followed) is a regular file. A named pipe would block the read for ever and a
    /// device such as /dev/zero never ends; .NET reports both as plain files, so the entry type is asked of the
    /// system itself.
    /// </summary>
    public static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return File.Exists(path) && (File.GetAttributes(path) & (FileAttributes.Directory | FileAttributes.Device)) == 0;
        }
        var mode = UnixEntryMode(path);
        return mode >= 0 && (mode & 0xF000) == 0x8000;
    }

    private static bool IsRegular(FileSystemInfo info) => IsRegularFile(info.FullName);

    private static bool IsSpecialEntry(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }
        // A dangling link or an entry of another type that File.Exists does not see.
        return LinkEntryExists(path);
    }

    private static bool LinkEntryExists(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The st_mode of stat(2) on the path, or -1 when it cannot be had.</summary>
    private static int UnixEntryMode(string path)
    {
        // st_mode sits at byte 24 of struct stat on x86-64 and at byte 16 on the generic layout (arm64, riscv64).
        var offset = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture switch
        {
            System.Runtime.InteropServices.Architecture.X64 => 24,
            System.Runtime.InteropServices.Architecture.Arm64 => 16,
            _ => -1,
        };
        if (offset < 0)
        {
            return File.Exists(path) ? 0x8000 : -1;
        }
        var buffer = new byte[256];
        try
        {
            if (NativeStat.Stat(path, buffer) != 0)
            {
                return -1;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path) ? 0x8000 : -1;
        }
        return BitConverter.ToInt32(buffer, offset);
    }
}

internal static partial class NativeStat
{
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "stat", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    internal static partial int Stat(string path, byte[] buffer);
}
