using System.Security.Cryptography;
using System.Text.Json;

namespace Pebblewing.Framework;

/// <summary>One file a bundle's manifest lists: its name, its size in bytes (64-bit) and its SHA-256 in hex.</summary>
public sealed record ContentManifestEntry(string Name, long Size, string Sha256);

/// <summary>
/// A bundle's "manifest.json": every file of the bundle with its size and SHA-256. Nothing of a bundle is used
/// before its file matches its entry; names are plain file names (lower-case letters, digits, '.', '_', '-'), so no
/// name taken from a reply can reach outside the bundle's folder.
/// </summary>
public sealed class ContentManifest
{
    public const string FileName = "manifest.json";

    /// <summary>The largest manifest read.</summary>
    public const long MaxManifestBytes = 64 * 1024;

    /// <summary>The largest file a bundle may hold; a pack's data is a few tens of kilobytes.</summary>
    public const long MaxFileBytes = 2L * 1024 * 1024;

    public const int MaxFiles = 64;

    public const int MaxNameLength = 64;

    private ContentManifest(IReadOnlyList<ContentManifestEntry> files)
    {
        Files = files;
    }

    public IReadOnlyList<ContentManifestEntry> Files { get; }

    /// <summary>The sum of the files' sizes.</summary>
    public long TotalSize
    {
        get
        {
            var total = 0L;
            foreach (var file in Files)
            {
                total += file.Size;
            }
            return total;
        }
    }

    /// <summary>True for a plain file or bundle name: 1-64 of a-z 0-9 . _ -, starting with a letter or digit, no "..".</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            var plain = c is (>= 'a' and <= 'z') or (>= '0' and <= '9');
            if (!plain && (i == 0 || c is not ('.' or '_' or '-')))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The full path of <paramref name="name"/> inside <paramref name="folder"/>; none when the name is unsafe or lands outside.</summary>
    public static string? PathInside(string folder, string? name)
    {
        if (!IsSafeName(name) || string.IsNullOrEmpty(folder))
        {
            return null;
        }
        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, name!));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal) ? path : null;
    }

    /// <summary>Reads a manifest; none with the reason when anything in it is off (the whole bundle is refused then).</summary>
    public static ContentManifest? Parse(byte[]? bytes, out string problem)
    {
        problem = string.Empty;
        if (bytes == null || bytes.LongLength == 0 || bytes.LongLength > MaxManifestBytes)
        {
            problem = "manifest missing or too large";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (!doc.RootElement.TryGetProperty("files", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                problem = "manifest lists no files";
                return null;
            }
            var files = new List<ContentManifestEntry>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("name", out var nameValue) || nameValue.ValueKind != JsonValueKind.String
                    || !item.TryGetProperty("size", out var sizeValue) || !sizeValue.TryGetInt64(out var size)
                    || !item.TryGetProperty("sha256", out var hashValue) || hashValue.ValueKind != JsonValueKind.String)
                {
                    problem = "manifest entry malformed";
                    return null;
                }
                var name = nameValue.GetString()!;
                var hash = hashValue.GetString()!;
                if (!IsSafeName(name) || string.Equals(name, FileName, StringComparison.Ordinal) || !names.Add(name))
                {
                    problem = "unsafe file name in manifest";
                    return null;
                }
                if (size < 0 || size > MaxFileBytes)
                {
                    problem = "file " + name + " over the size cap";
                    return null;
                }
                if (hash.Length != 64 || !IsHex(hash))
                {
                    problem = "file " + name + " has no SHA-256";
                    return null;
                }
                files.Add(new ContentManifestEntry(name, size, hash.ToLowerInvariant()));
                if (files.Count > MaxFiles)
                {
                    problem = "manifest lists too many files";
                    return null;
                }
            }
            if (files.Count == 0)
            {
                problem = "manifest lists no files";
                return null;
            }
            return new ContentManifest(files);
        }
        catch (JsonException)
        {
            problem = "manifest is not JSON";
            return null;
        }
    }

    /// <summary>True when <paramref name="bytes"/> has exactly the entry's size and SHA-256.</summary>
    public static bool Matches(ContentManifestEntry entry, byte[]? bytes) =>
        bytes != null && bytes.LongLength == entry.Size && entry.Size <= MaxFileBytes
        && string.Equals(Sha256Of(bytes), entry.Sha256, StringComparison.Ordinal);

    public static string Sha256Of(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The manifest text for files in the given order (what the pack tools write).</summary>
    public static string Write(IEnumerable<ContentFile> files)
    {
        var entries = new List<object>();
        foreach (var file in files)
        {
            entries.Add(new Dictionary<string, object> { ["name"] = file.Name, ["size"] = file.Size, ["sha256"] = Sha256Of(file.Bytes) });
        }
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["files"] = entries }, new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    private static bool IsHex(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        return true;
    }
}
