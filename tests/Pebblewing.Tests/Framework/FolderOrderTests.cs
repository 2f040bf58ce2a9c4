using System.Text.RegularExpressions;
using Pebblewing.Tests.Desktop;

namespace Pebblewing.Tests.Framework;

/// <summary>
/// The game's top-level folders stand in one order and a folder imports only folders below it (README, "For
/// maintainers"). An import is a using line or a full name of the folder's namespace, read from the sources as a
/// newcomer would read them; what a lower folder must tell a higher one goes through the game bus or a hook the
/// composition root sets.
/// </summary>
public sealed partial class FolderOrderTests
{
    /// <summary>Lowest first; the composition root (PebblewingGame.cs, in no folder) stands above them all.</summary>
    public static readonly string[] Order =
    [
        "framework", "platform", "online", "analytics", "ads", "run", "levels", "skins", "screens", "services", "meta", "events", "flow",
    ];

    /// <summary>
    /// Imports up the order that are still being taken apart. The list may only shrink: an edge missing from it
    /// fails, and so does an entry whose edge no longer exists, so it always says exactly what is left.
    /// </summary>
    private static readonly string[] _KnownBackEdges = [];

    /// <summary>Files whose namespace is not their folder's (a hidden import both ways); kept exact like the list above.</summary>
    private static readonly string[] _KnownMisplacedNamespaces = [];

    private static string GameRoot => Path.Combine(DesktopProcess.RepoRoot, "src", "Pebblewing");

    [Fact]
    public void Every_folder_with_code_stands_in_the_order()
    {
        var unplaced = SourceFiles(GameRoot).Select(f => f.Folder).Distinct().Where(f => !Order.Contains(f)).ToList();
        Assert.True(unplaced.Count == 0, "folders missing from the order: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void No_folder_imports_one_above_it_beyond_the_known_list()
    {
        var problems = Check(SourceFiles(GameRoot), _KnownBackEdges);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void Every_file_declares_its_folders_namespace()
    {
        var misplaced = SourceFiles(GameRoot).Where(f => !DeclaresFolderNamespace(f)).Select(f => f.RelativePath).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(_KnownMisplacedNamespaces.Order(StringComparer.Ordinal), misplaced);
    }

    [Fact]
    public void One_back_edge_put_into_the_real_tree_is_caught()
    {
        var files = SourceFiles(GameRoot).ToList();
        Assert.Empty(Check(files, _KnownBackEdges));

        files.Add(new SourceFile("framework", "framework/Inserted.cs", "using Pebblewing.Flow;\nnamespace Pebblewing.Framework;\nclass Inserted { }\n"));
        var problems = Check(files, _KnownBackEdges);

        Assert.Equal(["framework -> flow is an import up the order (framework/Inserted.cs)"], problems);
    }

    // Each case: the folder a file stands in, its text, and the back edges it makes (empty: none).
    public static TheoryData<string, string, string[]> Imports => new()
    {
        { "framework", "using Pebblewing.Run;\nnamespace Pebblewing.Framework;", ["framework -> run"] },
        { "run", "namespace Pebblewing.Run;\nclass A { object B => Pebblewing.Levels.LevelManager.Instance; }", ["run -> levels"] },
        { "platform", "namespace Pebblewing.Platform;\nclass A { global::Pebblewing.Screens.PopupManager? P; }", ["platform -> screens"] },
        { "levels", "using Pebblewing.Run;\nusing Pebblewing.Framework;\nnamespace Pebblewing.Levels;", [] },
        { "flow", "using Pebblewing.Screens;\nusing Pebblewing.Skins;\nusing Pebblewing.Events;", [] },
        { "run", "namespace Pebblewing.Run;\n// once called Pebblewing.Flow from here\n/* and Pebblewing.Screens */", [] },
        { "run", "namespace Pebblewing.Run;\nclass A { string S => \"Pebblewing.content.levels\"; Pebblewing.Engine.Core.Time? T; }", [] },
        { "screens", "using Pebblewing.Run;\nusing Pebblewing.Events;\nusing Pebblewing.Flow;", ["screens -> events", "screens -> flow"] },
    };

    [Theory]
    [MemberData(nameof(Imports))]
    public void Imports_are_read_from_usings_and_full_names_but_not_comments(string folder, string text, string[] expected)
    {
        var edges = BackEdges([new SourceFile(folder, folder + "/A.cs", text)]).Keys.Order(StringComparer.Ordinal);
        Assert.Equal(expected, edges);
    }

    // A tree with one back edge (ads -> run) checked against lists of tolerated edges.
    public static TheoryData<string[], string[]> KnownLists => new()
    {
        { ["ads -> run"], [] },
        { [], ["ads -> run is an import up the order (ads/A.cs)"] },
        { ["ads -> run", "online -> run"], ["online -> run no longer exists: strike it off the known list"] },
    };

    [Theory]
    [MemberData(nameof(KnownLists))]
    public void The_known_list_must_match_the_tree_exactly(string[] known, string[] expected)
    {
        var problems = Check([new SourceFile("ads", "ads/A.cs", "using Pebblewing.Run;\nnamespace Pebblewing.Ads;")], known);
        Assert.Equal(expected, problems);
    }

    private sealed record SourceFile(string Folder, string RelativePath, string Text);

    private static IEnumerable<SourceFile> SourceFiles(string root)
    {
        foreach (var dir in Directory.GetDirectories(root))
        {
            var folder = Path.GetFileName(dir);
            if (folder is "bin" or "obj")
            {
                continue;
            }

            foreach (var path in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
                if (relative.Contains("/bin/", StringComparison.Ordinal) || relative.Contains("/obj/", StringComparison.Ordinal))
                {
                    continue;
                }

                yield return new SourceFile(folder, relative, File.ReadAllText(path));
            }
        }
    }

    /// <summary>What is wrong with a tree against a list of tolerated back edges: new back edges and stale entries.</summary>
    private static List<string> Check(IEnumerable<SourceFile> files, IReadOnlyCollection<string> known)
    {
        var edges = BackEdges(files);
        var problems = new List<string>();
        foreach (var (edge, where) in edges.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (!known.Contains(edge))
            {
                problems.Add($"{edge} is an import up the order ({string.Join(", ", where.Order(StringComparer.Ordinal))})");
            }
        }

        foreach (var edge in known.Where(k => !edges.ContainsKey(k)).Order(StringComparer.Ordinal))
        {
            problems.Add($"{edge} no longer exists: strike it off the known list");
        }

        return problems;
    }

    /// <summary>Each import from a folder to one above it, with the files that make it.</summary>
    private static Dictionary<string, SortedSet<string>> BackEdges(IEnumerable<SourceFile> files)
    {
        var edges = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var from = Array.IndexOf(Order, file.Folder);
            foreach (Match m in NamespaceUse().Matches(WithoutComments(file.Text)))
            {
                var target = m.Groups[1].Value.ToLowerInvariant();
                var to = Array.IndexOf(Order, target);
                if (to < 0 || target == file.Folder || (from >= 0 && to < from))
                {
                    continue;
                }

                var edge = file.Folder + " -> " + target;
                if (!edges.TryGetValue(edge, out var where))
                {
                    edges[edge] = where = new SortedSet<string>(StringComparer.Ordinal);
                }

                where.Add(file.RelativePath);
            }
        }

        return edges;
    }

    private static bool DeclaresFolderNamespace(SourceFile file)
    {
        var declared = NamespaceDeclaration().Match(file.Text);
        var own = "Pebblewing." + char.ToUpperInvariant(file.Folder[0]) + file.Folder[1..];
        return declared.Success && (declared.Groups[1].Value == own || declared.Groups[1].Value.StartsWith(own + ".", StringComparison.Ordinal));
    }

    private static string WithoutComments(string text) => BlockComment().Replace(LineComment().Replace(text, string.Empty), string.Empty);

    [GeneratedRegex(@"\bPebblewing\.([A-Za-z]+)\b")]
    private static partial Regex NamespaceUse();

    [GeneratedRegex(@"^\s*namespace\s+([A-Za-z.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();

    [GeneratedRegex(@"(?<!:)//[^\n]*")]
    private static partial Regex LineComment();

    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex BlockComment();
}
