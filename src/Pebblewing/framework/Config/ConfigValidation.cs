namespace Pebblewing.Framework;

/// <summary>Kinds of resources that configuration values name.</summary>
public enum ConfigResourceKind
{
    LevelPiece = 0,
    LevelTheme = 1,
}

/// <summary>
/// Checks an installed or updated configuration before the game plays from it. Values whose zero or
/// empty form would leave the game unplayable (no level, no endless piece, no fever, no gravity) are put
/// back from the embedded default; names of resources are checked against the catalogues that their
/// owners register. Every finding is reported.
/// </summary>
public static class ConfigValidation
{
    private static ConfigCatalogues Catalogues => GameServices.Service<ConfigCatalogues>();

    /// <summary>
    /// Registers the catalogue of one kind of resource (the level pieces, the themes) and checks the
    /// installed configuration's names of that kind at once. Later updates are checked as they arrive.
    /// </summary>
    public static void RegisterCatalogue(ConfigResourceKind kind, Func<string, bool> exists) => Catalogues.Register(kind, exists);

    public static void UnregisterCatalogue(ConfigResourceKind kind) => Catalogues.Unregister(kind);

    /// <summary>Checks every registered kind of name; reports and returns the findings.</summary>
    public static List<string> CheckResourceNames(SharedAppConfig config) => Catalogues.CheckResourceNames(config);

    /// <summary>
    /// Puts back from <paramref name="fallback"/> every play-critical value of <paramref name="config"/>
    /// that would stop the game; returns what was put back (already reported). Tables are copied from the
    /// fallback, never shared with it.
    /// </summary>
    public static List<string> EnsurePlayable(SharedAppConfig config, SharedAppConfig fallback)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(fallback);
        var problems = new List<string>();
        config.GameConfig ??= new GameConfig();
        config.EnableFeatures ??= new EnableFeatureConfig();
        config.PhysicsConfig ??= new PhysicsConfig();

        // The campaign's saved place is a position in this table: rows that contradict each other about their
        // order would move every player's level, so such a table is not used at all.
        var levelOrderProblem = FindLevelOrderProblem(config.LevelConfig);
        if (levelOrderProblem != null)
        {
            config.LevelConfig = ConfigJson.CloneTable(fallback.LevelConfig);
            problems.Add("LevelConfig " + levelOrderProblem + "; kept the default levels");
        }
        else if (!HasEnabled(config.LevelConfig, static row => row.IsEnabled && !string.IsNullOrWhiteSpace(row.LevelPieces)))
        {
            config.LevelConfig = ConfigJson.CloneTable(fallback.LevelConfig);
            problems.Add("LevelConfig has no enabled level with pieces; kept the default levels");
        }
        if (!HasEnabled(config.EndlessPieceListConfig, static row => row.IsEnabled && !string.IsNullOrWhiteSpace(row.PieceName)))
        {
            config.EndlessPieceListConfig = ConfigJson.CloneTable(fallback.EndlessPieceListConfig);
            problems.Add("EndlessPieceListConfig has no enabled piece; kept the default pieces");
        }
        // No world pack at all is as unplayable as packs without levels: the campaign has nowhere to go.
        if (config.WorldPacks == null || SumLevelCounts(config.WorldPacks) <= 0)
        {
            config.WorldPacks = ConfigJson.CloneTable(fallback.WorldPacks);
            problems.Add("WorldPacks hold no level; kept the default world packs");
        }
        // An event run draws every piece after its starter series from the tier's random pool.
        if (!HasEnabled(config.EventTierLevel, static row => IsUsableTier(row)))
        {
            config.EventTierLevel = ConfigJson.CloneTable(fallback.EventTierLevel);
            problems.Add("EventTierLevel has no tier with a random piece pool; kept the default tiers");
        }
        else
        {
            foreach (var row in config.EventTierLevel!)
            {
                if (row != null && !IsUsableTier(row))
                {
                    problems.Add("EventTierLevel row \"" + row.TierLevel + "\" needs a tier name and a random piece pool");
                }
            }
        }

        var game = config.GameConfig;
        var fallbackGame = fallback.GameConfig;
        if (game.ShootyModeTriggerCount <= 0)
        {
            game.ShootyModeTriggerCount = fallbackGame.ShootyModeTriggerCount;
            problems.Add("GameConfig.ShootyModeTriggerCount must be above 0");
        }
        if (!(game.ShootyModeDuration > 0))
        {
            game.ShootyModeDuration = fallbackGame.ShootyModeDuration;
            problems.Add("GameConfig.ShootyModeDuration must be above 0");
        }
        if (CountMultipliers(game.TieredShootyModeMultiplier) < 3)
        {
            game.TieredShootyModeMultiplier = fallbackGame.TieredShootyModeMultiplier;
            problems.Add("GameConfig.TieredShootyModeMultiplier needs three whole numbers");
        }
        if (!(game.TieredShootyModeMaxSpeed >= game.TieredShootyModeMinSpeed) || !(game.TieredShootyModeMinSpeed > 0))
        {
            game.TieredShootyModeMinSpeed = fallbackGame.TieredShootyModeMinSpeed;
            game.TieredShootyModeMaxSpeed = fallbackGame.TieredShootyModeMaxSpeed;
            problems.Add("GameConfig.TieredShootyModeMinSpeed and MaxSpeed must be a rising range above 0");
        }

        var physics = config.PhysicsConfig;
        var fallbackPhysics = fallback.PhysicsConfig;
        Positive(ref physics.BirdStackedWeight, fallbackPhysics.BirdStackedWeight, "BirdStackedWeight", problems);
        Positive(ref physics.BirdLooseWeight, fallbackPhysics.BirdLooseWeight, "BirdLooseWeight", problems);
        Positive(ref physics.ShootyStackedWeight, fallbackPhysics.ShootyStackedWeight, "ShootyStackedWeight", problems);
        Positive(ref physics.ShootyLooseWeight, fallbackPhysics.ShootyLooseWeight, "ShootyLooseWeight", problems);
        Positive(ref physics.PerfectLandingSpeedMult, fallbackPhysics.PerfectLandingSpeedMult, "PerfectLandingSpeedMult", problems);
        NotNegative(ref physics.LooseFromStackDelay, fallbackPhysics.LooseFromStackDelay, "LooseFromStackDelay", problems);
        NotNegative(ref physics.ShootyLooseFromStackDelay, fallbackPhysics.ShootyLooseFromStackDelay, "ShootyLooseFromStackDelay", problems);

        Report(problems);
        return problems;
    }

    /// <summary>
    /// Why the level rows cannot be read as a campaign, or null when they can: the rows' <c>LevelOrder</c> values
    /// must be 1, 2, 3 ... up to the number of rows, each exactly once (in any row order), and no row may be
    /// missing. An empty table is left to the playability check.
    /// </summary>
    public static string? FindLevelOrderProblem(List<LevelInfo>? rows)
    {
        if (rows == null)
        {
            return "is missing";
        }
        var count = rows.Count;
        var seen = new bool[count + 1];
        for (var i = 0; i < count; i++)
        {
            var row = rows[i];
            if (row == null)
            {
                return "has a missing row (entry " + (i + 1).ToString(CultureInfo.InvariantCulture) + ")";
            }
            var order = row.LevelOrder;
            if (order < 1 || order > count)
            {
                return "has the level order " + order.ToString(CultureInfo.InvariantCulture) + " (level "
                    + row.LevelID.ToString(CultureInfo.InvariantCulture) + "), outside 1 to "
                    + count.ToString(CultureInfo.InvariantCulture) + ": its orders have a gap";
            }
            if (seen[order])
            {
                return "gives the level order " + order.ToString(CultureInfo.InvariantCulture) + " twice";
            }
            seen[order] = true;
        }
        return null;
    }

    private static bool IsUsableTier(LiveEventLevelTierConfig row) =>
        !string.IsNullOrWhiteSpace(row.TierLevel) && HasPieceName(row.RandomPiecePool);

    private static bool HasPieceName(string? list)
    {
        if (string.IsNullOrEmpty(list))
        {
            return false;
        }

        foreach (var name in list.Split(','))
        {
            if (!string.IsNullOrWhiteSpace(name))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Sends each finding to error reporting.</summary>
    internal static void Report(List<string> problems)
    {
        foreach (var problem in problems)
        {
            ErrorReport.Send("Configuration: " + problem);
        }
    }

    private static bool HasEnabled<T>(List<T>? rows, Func<T, bool> isUsable) where T : class =>
        SharedAppConfig.First(rows, isUsable) != null;

    private static long SumLevelCounts(List<WorldPackConfig> packs)
    {
        long total = 0;
        foreach (var pack in packs)
        {
            total += Math.Max(0, pack?.LevelCount ?? 0);
        }

        return total;
    }

    internal static int CountMultipliers(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        var count = 0;
        foreach (var part in text.Split('/'))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                break;
            }

            count++;
        }
        return count;
    }

    private static void Positive(ref float value, float fallback, string name, List<string> problems)
    {
        if (value > 0 && float.IsFinite(value))
        {
            return;
        }

        value = fallback;
        problems.Add("PhysicsConfig." + name + " must be above 0");
    }

    private static void NotNegative(ref float value, float fallback, string name, List<string> problems)
    {
        if (value >= 0 && float.IsFinite(value))
        {
            return;
        }

        value = fallback;
        problems.Add("PhysicsConfig." + name + " must not be negative");
    }
}
