using System.Runtime.CompilerServices;

namespace Pebblewing.Framework;

/// <summary>
/// The host's catalogues of the resources configuration values name (the level pieces, the themes), each registered
/// by its owner: the installed configuration's names are checked against one when it registers, and against them all
/// when a configuration is installed or updated. <see cref="ConfigValidation"/> forwards to it.
/// </summary>
public sealed class ConfigCatalogues
{
    private readonly LocalConfig _Installed;
    private readonly Dictionary<ConfigResourceKind, Func<string, bool>> _Catalogues = new();

    public ConfigCatalogues(LocalConfig installed) => _Installed = installed ?? throw new ArgumentNullException(nameof(installed));

    /// <summary>
    /// Registers the catalogue of one kind of resource and checks the installed configuration's names of that kind
    /// at once. Later updates are checked as they arrive.
    /// </summary>
    public void Register(ConfigResourceKind kind, Func<string, bool> exists)
    {
        ArgumentNullException.ThrowIfNull(exists);
        _Catalogues[kind] = exists;
        var config = _Installed.GetAppConfig<SharedAppConfig>();
        if (config != null)
        {
            ConfigValidation.Report(FindUnknownNames(config, kind));
        }
    }

    public void Unregister(ConfigResourceKind kind) => _Catalogues.Remove(kind);

    /// <summary>Checks every registered kind of name; reports and returns the findings.</summary>
    public List<string> CheckResourceNames(SharedAppConfig config)
    {
        var problems = new List<string>();
        foreach (var kind in _Catalogues.Keys)
        {
            problems.AddRange(FindUnknownNames(config, kind));
        }

        ConfigValidation.Report(problems);
        return problems;
    }

    /// <summary>The names of <paramref name="kind"/> in <paramref name="config"/> its catalogue does not hold; none without a catalogue.</summary>
    internal List<string> FindUnknownNames(SharedAppConfig config, ConfigResourceKind kind)
    {
        var problems = new List<string>();
        if (!_Catalogues.TryGetValue(kind, out var exists))
        {
            return problems;
        }

        // A reply names the same few pieces over hundreds of rows: each name is looked up once, and the lists are
        // read in place, so only a name seen for the first time (and a finding) makes a string.
        var check = new NameCheck(kind, exists, problems);
        if (kind == ConfigResourceKind.LevelPiece)
        {
            foreach (var level in config.LevelConfig ?? [])
            {
                if (level != null)
                {
                    check.List(level.LevelPieces, ':', trim: true, "LevelConfig ", level.LevelID);
                }
            }
            foreach (var piece in config.EndlessPieceListConfig ?? [])
            {
                check.Name(piece?.PieceName, "EndlessPieceListConfig", null);
            }

            foreach (var tier in config.EventTierLevel ?? [])
            {
                if (tier != null)
                {
                    check.List(tier.StarterPieceSeries, ',', trim: false, "EventTierLevel ", tier.TierLevel);
                    check.List(tier.RandomPiecePool, ',', trim: false, "EventTierLevel ", tier.TierLevel);
                }
            }
        }
        else if (kind == ConfigResourceKind.LevelTheme)
        {
            foreach (var pack in config.WorldPacks ?? [])
            {
                if (pack != null)
                {
                    check.Name(pack.ThemeID, "WorldPacks ", pack.WorldID);
                }
            }
        }
        return problems;
    }

    /// <summary>One check of the names of one kind: each distinct name asked of the catalogue once.</summary>
    private sealed class NameCheck(ConfigResourceKind kind, Func<string, bool> exists, List<string> problems)
    {
        private readonly HashSet<string> _Seen = new(StringComparer.Ordinal);
        // Lists read once, by the way they are read (a level's series and an event tier's pools split differently).
        private readonly HashSet<string> _SeenSeries = new(StringComparer.Ordinal);
        private readonly HashSet<string> _SeenPools = new(StringComparer.Ordinal);
        private bool _Failed;

        public void List(string? list, char separator, bool trim, string where, int id) =>
            List(list, separator, trim, where, null, id);

        public void List(string? list, char separator, bool trim, string where, string? id) =>
            List(list, separator, trim, where, id, null);

        public void Name(string? name, string where, string? id)
        {
            if (name != null)
            {
                Name(name.AsSpan(), where, id, null, name);
            }
        }

        // The row's id is written out only for a finding; most rows have none. A reply's install runs this over
        // thousands of names once, long before the runtime would recompile it: it is compiled optimised at once.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void List(string? list, char separator, bool trim, string where, string? id, int? number)
        {
            // Rows repeat the same series of pieces: a list read once has nothing new to report.
            if (string.IsNullOrEmpty(list) || !(trim ? _SeenSeries : _SeenPools).Add(list))
            {
                return;
            }
            var rest = list.AsSpan();
            while (!_Failed)
            {
                var at = rest.IndexOf(separator);
                var name = at < 0 ? rest : rest[..at];
                Name(trim ? name.Trim() : name, where, id, number, null);
                if (at < 0)
                {
                    return;
                }
                rest = rest[(at + 1)..];
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Name(ReadOnlySpan<char> name, string where, string? id, int? number, string? text)
        {
            if (_Failed || name.IsWhiteSpace() || _Seen.GetAlternateLookup<ReadOnlySpan<char>>().Contains(name))
            {
                return;
            }
            text ??= name.ToString();
            _Seen.Add(text);

            bool known;
            try
            {
                known = exists(text);
            }
            catch (Exception e)
            {
                // A catalogue is another subsystem's code: its fault is reported and ends this check,
                // it never stops the install or the update.
                _Failed = true;
                problems.Add($"the {KindName(kind)} catalogue failed while checking \"{text}\": {e.GetType().Name}: {e.Message}");
                return;
            }
            if (!known)
            {
                problems.Add($"{where}{id ?? number?.ToString(CultureInfo.InvariantCulture)} names the unknown {KindName(kind)} \"{text}\"");
            }
        }
    }

    private static string KindName(ConfigResourceKind kind) => kind == ConfigResourceKind.LevelPiece ? "level piece" : "level theme";
}
