using System.Reflection;
using System.Text;

namespace Pebblewing.Engine;

/// <summary>
/// The live host's named assets: embedded resources of registered assemblies, and assets made in code.
/// Names are matched exactly and never turned into file paths. Registering needs a live host; with none nothing is
/// found.
/// </summary>
public static class Resources
{
    public static void Register(Assembly assembly) => Runtime.Require("registering resources").Resources.Register(assembly);

    public static void Register<T>(string name, T asset) where T : class =>
        Runtime.Require("registering resources").Resources.Register(name, asset);

    public static T? Load<T>(string name) where T : class => Runtime.Live?.Resources.Load<T>(name);

    public static bool Exists(string name) => Runtime.Live?.Resources.Exists(name) ?? false;

    public static byte[]? LoadBytes(string name) => Runtime.Live?.Resources.LoadBytes(name);

    /// <summary>The resource as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public static string? LoadText(string name) => Runtime.Live?.Resources.LoadText(name);

    /// <summary>Names of every embedded resource of the registered assemblies, for catalogues.</summary>
    public static IReadOnlyList<string> EmbeddedNames() => Runtime.Live?.Resources.EmbeddedNames() ?? [];
}

/// <summary>One host's registered assemblies and assets. Safe from any thread.</summary>
internal sealed class ResourceStore
{
    private readonly List<Assembly> _Assemblies = [];
    private readonly Dictionary<string, object> _Assets = new(StringComparer.Ordinal);
    private readonly object _Lock = new();

    internal void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_Lock)
        {
            if (!_Assemblies.Contains(assembly))
            {
                _Assemblies.Add(assembly);
            }
        }
    }

    internal void Register<T>(string name, T asset) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(asset);
        lock (_Lock)
        {
            _Assets[name] = asset;
        }
    }

    internal T? Load<T>(string name) where T : class
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        lock (_Lock)
        {
            if (_Assets.TryGetValue(name, out var asset))
            {
                return asset as T;
            }
        }
        if (typeof(T) == typeof(string))
        {
            return LoadText(name) as T;
        }
        if (typeof(T) == typeof(byte[]))
        {
            return LoadBytes(name) as T;
        }
        return null;
    }

    internal bool Exists(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }
        lock (_Lock)
        {
            if (_Assets.ContainsKey(name))
            {
                return true;
            }
        }
        return FindAssembly(name) != null;
    }

    internal byte[]? LoadBytes(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        var assembly = FindAssembly(name);
        using var stream = assembly?.GetManifestResourceStream(name);
        if (stream == null)
        {
            return null;
        }
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    /// <summary>The resource as UTF-8 text (a leading byte-order mark is dropped).</summary>
    internal string? LoadText(string name)
    {
        var bytes = LoadBytes(name);
        if (bytes == null)
        {
            return null;
        }
        var offset = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, offset, bytes.Length - offset);
    }

    /// <summary>Names of every embedded resource of the registered assemblies, for catalogues.</summary>
    internal IReadOnlyList<string> EmbeddedNames()
    {
        var names = new List<string>();
        lock (_Lock)
        {
            foreach (var assembly in _Assemblies)
            {
                names.AddRange(assembly.GetManifestResourceNames());
            }
        }
        return names;
    }

    private Assembly? FindAssembly(string name)
    {
        lock (_Lock)
        {
            foreach (var assembly in _Assemblies)
            {
                var info = assembly.GetManifestResourceInfo(name);
                if (info != null)
                {
                    return assembly;
                }
            }
        }
        return null;
    }
}
