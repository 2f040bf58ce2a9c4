/*
 * Covers how the game's configuration is put together at start-up and changed while running: the
 * embedded default, the cached reply laid over it, live replies through ApplyReply, and the
 * validation that puts unusable values back from the default. Most tests open a PersistenceHost,
 * call Install to run the real LocalConfigFeature, and use Relaunch to act out the next launch
 * over the same stored data. The stored app version decides whether a cache is read or deleted, so
 * a test that wants its cache read must install once, write the file, and relaunch with the same
 * version. Problems are observed by subscribing to ErrorReport.Reported.
 */
using System.Diagnostics;
using System.Text;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Persistence;

public sealed class ConfigurationTests
{
    [Fact]
    public void Embedded_default_is_playable_as_shipped()
    {
        // Reports are heard on a running host; without one this subscription would have gone nowhere.
        using var harness = new Pebblewing.Tests.Harness.GameHarness(install: false);
        var reports = new List<string>();
        // Each use of reports.Add makes a new delegate, but delegates with the same target and
        // method are equal, so the removal in the finally block finds this one.
        ErrorReport.Reported += reports.Add;
        try
        {
            var config = LocalConfigFeature.CreateDefault();
            // The fallback passed here is a bare config, not the default itself, so the default
            // has to pass on its own values.
            Assert.Empty(ConfigValidation.EnsurePlayable(config, new SharedAppConfig()));
            Assert.Empty(reports);

            Assert.True(config.GameConfig.ShootyModeTriggerCount > 0);
            Assert.True(config.GameConfig.ShootyModeDuration > 0);
            Assert.True(config.PhysicsConfig.BirdStackedWeight > 0 && config.PhysicsConfig.BirdLooseWeight > 0);
            Assert.True(config.PhysicsConfig.ShootyStackedWeight > 0 && config.PhysicsConfig.ShootyLooseWeight > 0);
            Assert.True(config.PhysicsConfig.PerfectLandingSpeedMult > 0);
            Assert.True(config.LevelConfig.Count >= 20);
            // Level orders must run 1, 2, 3 and so on in table order; a gap, a duplicate or a
            // swapped row fails here.
            Assert.Equal(Enumerable.Range(1, config.LevelConfig.Count), config.LevelConfig.Select(l => l.LevelOrder));
            Assert.All(config.LevelConfig, level => Assert.False(string.IsNullOrWhiteSpace(level.LevelPieces)));
            Assert.True(config.WorldPacks.Count >= 3);
            // The packs together must cover the level table exactly: one level too many or too few
            // in any pack breaks the sum.
            Assert.Equal(config.LevelConfig.Count, config.WorldPacks.Sum(pack => pack.LevelCount));
            Assert.NotEmpty(config.FindAllEnabledEndlessPieces());
            Assert.DoesNotContain(config.EndlessPieceListConfig, piece => piece.PieceName == "PC3");
            // Every piece an event tier names is a known endless piece.
            var known = config.EndlessPieceListConfig.Select(piece => piece.PieceName).ToHashSet();
            // The names are split at commas without trimming, so a space or a trailing comma in a
            // shipped tier would give a name that is not in the known set and fail.
            Assert.All(config.EventTierLevel, tier =>
                Assert.All((tier.StarterPieceSeries + "," + tier.RandomPiecePool).Split(','), name => Assert.Contains(name, known)));
        }
        finally
        {
            ErrorReport.Reported -= reports.Add;
        }
    }

    [Fact]
    public void First_launch_installs_the_default_stores_the_version_and_removes_the_cache()
    {
        using var host = new PersistenceHost(version: "2.0.0");
        // The cache says 99 and the default says 3, so the value found after the install tells
        // which of the two was used.
        File.WriteAllText(Paths.ConfigCachePath, """{"GameConfig":{"ShootyModeTriggerCount":99}}""");
        var config = Install();
        Assert.Equal(3, config.GameConfig.ShootyModeTriggerCount);
        Assert.Equal("2.0.0", Prefs.GetString(LocalConfigFeature.APP_VERSION_PLAYER_PREFS_KEY));
        Assert.False(File.Exists(Paths.ConfigCachePath));
        Assert.Same(config, SharedAppConfig.LocalConfig);
    }

    [Fact]
    public void Same_version_lays_the_cached_reply_over_the_default_and_keeps_the_tables_it_lacks()
    {
        using var host = new PersistenceHost(version: "2.0.0");
        // This first install stores version 2.0.0. Without it the launch below would count as a
        // version change and delete the cache instead of reading it.
        Install();
        var defaultLevels = SharedAppConfig.LocalConfig!.LevelConfig.Count;
        // The reply mixes in forms the reader must accept: booleans and numbers written as
        // strings, in either case of letters, and a member the config does not know.
        File.WriteAllText(Paths.ConfigCachePath, """
            {"FlightVersion":12,"GameConfig":{"ShootyModeTriggerCount":5,"LatestVersionString":"2.1"},
             "EndlessPieceListConfig":[{"PieceName":"PB1","IsEnabled":"TRUE"},{"PieceName":"PB2","IsEnabled":"false"}],
             "PhysicsConfig":{"BirdLooseWeight":"4.5"},"SomethingNew":[1,2,3]}
            """);
        host.Relaunch("2.0.0");

        var config = Install();
        Assert.Equal(12, config.FlightVersion);
        Assert.Equal(5, config.GameConfig.ShootyModeTriggerCount);
        Assert.Equal("2.1", config.GameConfig.LatestVersionString);
        Assert.Equal(6.0f, config.GameConfig.ShootyModeDuration); // from the default, not the constructor's 0
        Assert.Equal(defaultLevels, config.LevelConfig.Count); // the reply had no level table
        Assert.Equal(4.5f, config.PhysicsConfig.BirdLooseWeight);
        Assert.Equal(2.0f, config.PhysicsConfig.BirdStackedWeight);
        // A table in the reply replaces the default's table whole instead of being merged row by
        // row: two rows remain, and only PB1 is enabled.
        Assert.Equal(["PB1"], config.FindAllEnabledEndlessPieces().Select(piece => piece.PieceName));
        Assert.Equal(2, config.EndlessPieceListConfig.Count);
    }

    /// <summary>
    /// None of the three is a JSON object: the first is malformed, the second is an array and the
    /// third has no content at all.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void Damaged_cache_installs_the_default(string cache)
    {
        using var host = new PersistenceHost();
        Install();
        // Written only after the first install, because a first launch removes whatever lies at
        // the cache path.
        File.WriteAllText(Paths.ConfigCachePath, cache);
        host.Relaunch();
        var config = Install();
        Assert.Equal(3, config.GameConfig.ShootyModeTriggerCount);
        Assert.True(config.LevelConfig.Count >= 20);
    }

    /// <summary>Ways a cached reply can be damaged; each is made at the cache's path by <see cref="MakeDamagedCache"/>.</summary>
    public static TheoryData<string> DamagedCaches() => new()
    {
        "pipe",
        "link to /dev/zero",
        "dangling link",
        "folder",
        "bad UTF-8",
        "wrong types",
        "not an object",
        "too large",
    };

    /// <summary>
    /// The path must be free when this is called, since mkfifo and CreateSymbolicLink both refuse
    /// an existing one. The install that the caller runs first sees to that.
    /// </summary>
    private static void MakeDamagedCache(string kind, string path)
    {
        switch (kind)
        {
            case "pipe":
                // Opening a pipe for reading blocks until someone opens it for writing, so a
                // loader that simply opened the path would hang the start-up.
                using (var mkfifo = Process.Start("mkfifo", path))
                {
                    mkfifo.WaitForExit();
                }
                break;
            case "link to /dev/zero":
                // Reading /dev/zero never reaches an end, so only a loader that checks the kind of
                // file or bounds its reading gets past this.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, path + ".nowhere");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "bad UTF-8":
                // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue it. The JSON
                // around these bytes is whole, so the encoding is the only damage.
                File.WriteAllBytes(path, [.. Encoding.ASCII.GetBytes("{\"FlightVersion\":12,\"LastUpdate\":\""), 0xC3, 0x28, .. Encoding.ASCII.GetBytes("\"}")]);
                break;
            case "wrong types":
                // Every member but one fits: the cache is still refused whole, FlightVersion included.
                File.WriteAllText(path, """{"FlightVersion":12,"GameConfig":{"ShootyModeTriggerCount":"many"}}""");
                break;
            case "not an object":
                File.WriteAllText(path, "[12]");
                break;
            case "too large":
                // The filler alone is MaxCacheBytes long at one byte a character, so the braces
                // and names around it push the file over the limit. It is valid JSON, which leaves
                // size as the only reason to refuse it.
                File.WriteAllText(path, "{\"FlightVersion\":12,\"LastUpdate\":\"" + new string('x', (int)LocalConfigFeature.MaxCacheBytes) + "\"}");
                break;
            default:
                // Makes a kind that is listed in DamagedCaches but has no case here fail loudly
                // instead of testing an absent cache.
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(DamagedCaches))]
    public void A_damaged_cache_is_kept_aside_reported_and_the_default_installed(string kind)
    {
        // The "or" patterns belong to the "is", so the Windows condition covers all three kinds.
        // They need mkfifo or symbolic links; on Windows they return early and count as passed.
        if (OperatingSystem.IsWindows() && kind is "pipe" or "link to /dev/zero" or "dangling link")
        {
            return;
        }
        using var host = new PersistenceHost();
        Install();
        MakeDamagedCache(kind, Paths.ConfigCachePath);
        host.Relaunch();
        var reports = new List<string>();
        // Subscribed after the relaunch, so the list holds only what the install over the damaged
        // cache reports.
        ErrorReport.Reported += reports.Add;
        SharedAppConfig config;
        try
        {
            config = Install();
        }
        finally
        {
            ErrorReport.Reported -= reports.Add;
        }

        // Several of the damaged texts carry FlightVersion 12; finding 0 shows that no part of a
        // refused cache was laid over the default.
        Assert.Equal(0, config.FlightVersion);
        Assert.Equal(3, config.GameConfig.ShootyModeTriggerCount);
        Assert.True(config.LevelConfig.Count >= 20);
        Assert.Same(config, SharedAppConfig.LocalConfig);
        var report = Assert.Single(reports);
        Assert.Contains("damaged", report, StringComparison.Ordinal);
        // Kept aside, out of the way: the next launch does not meet it again, and the next reply can be cached.
        var aside = SafeFile.AsideName(Paths.ConfigCachePath, 1);
        // Three checks are needed because the kept entry may be a file, a folder or a link.
        // File.Exists is false for a dangling link, while LinkTarget reads the link itself.
        Assert.True(File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget != null, "nothing kept aside");
        Assert.False(File.Exists(Paths.ConfigCachePath) || Directory.Exists(Paths.ConfigCachePath));
        // The existence checks above would also be false for a dangling link left behind, so the
        // link is looked for separately.
        Assert.Null(new FileInfo(Paths.ConfigCachePath).LinkTarget);

        host.Relaunch();
        reports.Clear();
        ErrorReport.Reported += reports.Add;
        try
        {
            Install();
        }
        finally
        {
            ErrorReport.Reported -= reports.Add;
        }
        Assert.Empty(reports);
    }

    [Fact]
    public void Version_change_installs_the_default_and_deletes_a_readable_cache()
    {
        using var host = new PersistenceHost(version: "1.0.0");
        Install();
        // This cache is sound and would give 8, so the 3 found below comes from the version change
        // alone and not from damage.
        File.WriteAllText(Paths.ConfigCachePath, """{"GameConfig":{"ShootyModeTriggerCount":8}}""");
        host.Relaunch("1.0.1");
        var config = Install();
        Assert.Equal(3, config.GameConfig.ShootyModeTriggerCount);
        Assert.False(File.Exists(Paths.ConfigCachePath));
        Assert.Equal("1.0.1", Prefs.GetString(LocalConfigFeature.APP_VERSION_PLAYER_PREFS_KEY));
    }

    [Fact]
    public void Values_that_would_stop_the_game_are_put_back_from_the_default_and_reported()
    {
        using var host = new PersistenceHost();
        Install();
        var reports = new List<string>();
        ErrorReport.Reported += reports.Add;
        var updates = 0;
        // Kept in a variable because RemoveObserver must be given the same delegate; a second,
        // identical lambda would not be equal to it.
        Action<ConfigUpdatedEvent> onUpdate = _ => updates++;
        ConfigUpdatedEvent.AddObserver(onUpdate);
        try
        {
            // Unlike the cache, a live reply is not refused for one wrong type: FlightVersion is
            // no number here, yet the reply is taken. Every other entry has a fitting type but a
            // value the game could not run with.
            Assert.True(ConfigManagerComponent.ApplyReply("""
                {"LevelConfig":[],"GameConfig":{"ShootyModeTriggerCount":0,"ShootyModeDuration":-1,"TieredShootyModeMultiplier":"2/x"},
                 "PhysicsConfig":{"BirdStackedWeight":0},"EndlessPieceListConfig":[{"PieceName":"PA1","IsEnabled":false}],
                 "WorldPacks":[{"WorldID":"w","LevelCount":0}],"FlightVersion":"not a number"}
                """));
            var config = SharedAppConfig.LocalConfig!;
            Assert.True(config.LevelConfig.Count >= 20);
            Assert.Equal(3, config.GameConfig.ShootyModeTriggerCount);
            Assert.Equal(6.0f, config.GameConfig.ShootyModeDuration);
            // "2/x" has one good part, yet the whole string is put back and not just the part that
            // fails.
            Assert.Equal("2/3/4", config.GameConfig.TieredShootyModeMultiplier);
            Assert.Equal(2.0f, config.PhysicsConfig.BirdStackedWeight);
            Assert.NotEmpty(config.FindAllEnabledEndlessPieces());
            Assert.True(config.WorldPacks.Sum(pack => pack.LevelCount) > 0);
            // One reply raises one update, however many of its values were put back.
            Assert.Equal(1, updates);
            Assert.True(reports.Count >= 7);
            // Text that does not parse is refused with false, and no observer is told: the counter
            // stays at 1.
            Assert.False(ConfigManagerComponent.ApplyReply("not json"));
            Assert.Equal(1, updates);
        }
        finally
        {
            ErrorReport.Reported -= reports.Add;
            ConfigUpdatedEvent.RemoveObserver(onUpdate);
        }
    }

    [Fact]
    public void Resource_names_are_checked_against_registered_catalogues()
    {
        using var host = new PersistenceHost();
        Install();
        var reports = new List<string>();
        ErrorReport.Reported += reports.Add;
        try
        {
            // Registering a catalogue checks the installed config at once, so the report is there
            // without another install or reply.
            ConfigValidation.RegisterCatalogue(ConfigResourceKind.LevelPiece, name => name != "SP4");
            Assert.Single(reports);
            Assert.Contains("\"SP4\"", reports[0]);
            ConfigValidation.RegisterCatalogue(ConfigResourceKind.LevelTheme, name => name is "meadow" or "dunes" or "glacier");
            // Still one report: the default's themes are all known to this catalogue, and
            // registering it does not repeat the complaint about SP4.
            Assert.Single(reports);
        }
        finally
        {
            ErrorReport.Reported -= reports.Add;
        }
    }

    /// <summary>
    /// Taken are comments, trailing commas, repeated members, nulls, unknown members, numbers in
    /// strings and a number for a boolean. Refused are a value of the wrong type, a second document
    /// after the first, text that is cut off, a missing value and an array at the root.
    /// </summary>
    [Theory]
    [InlineData("""{ /* kept */ "FlightVersion": 4, "GameConfig": {"ShootyModeTriggerCount": 7,}, } // end""", true)]
    [InlineData("""{"FlightVersion":4,"FlightVersion":5}""", true)]
    [InlineData("""{"FlightVersion":null,"Unknown":{"a":[1,{"b":2}]},"GameConfig":{"Nope":[1],"ShootyModeDuration":"2.5"}}""", true)]
    [InlineData("""{"EndlessPieceListConfig":[null,{"PieceName":"PB1","IsEnabled":1}],"PhysicsConfig":{}}""", true)]
    [InlineData("""{"FlightVersion":4,"GameConfig":{"ShootyModeTriggerCount":"x","ShootyModeDuration":1}}""", false)]
    [InlineData("""{"GameConfig":5}""", false)]
    [InlineData("""{"FlightVersion":4} {"FlightVersion":5}""", false)]
    [InlineData("""{"FlightVersion":4,"GameConfig":{""", false)]
    [InlineData("""{"FlightVersion":4,"LevelConfig":[{"LevelID":}]}""", false)]
    [InlineData("""[{"FlightVersion":4}]""", false)]
    public void A_cached_reply_read_in_one_pass_is_taken_or_refused_as_a_document_read_would(string text, bool taken)
    {
        var byDocument = new SharedAppConfig();
        // The reference result: parse into a document first, then populate from it. The one-pass
        // reader must agree with it on both the verdict and the values.
        var documentTakes = ConfigJson.TryParse(text, out var root, out _) && ConfigJson.TryPopulateWhole(byDocument, root, out _);

        var prepared = ConfigJson.PrepareWhole(typeof(SharedAppConfig), text, out var problems);

        Assert.Equal(taken, documentTakes);
        Assert.Equal(taken, prepared != null);
        // The problem list and the result must tell the same story: a refused text names at least
        // one problem, a taken one names none.
        Assert.Equal(taken, problems.Count == 0);
        if (prepared != null)
        {
            var byOnePass = new SharedAppConfig();
            ConfigJson.Apply(byOnePass, prepared);
            // Comparing the serialized text covers the values as well as the verdict, such as
            // which of two repeated FlightVersion members wins.
            Assert.Equal(ConfigJson.Serialize(byDocument), ConfigJson.Serialize(byOnePass));
        }
    }

    [Fact]
    public void Each_named_piece_is_asked_once_and_every_unknown_one_is_reported_with_its_row()
    {
        using var host = new PersistenceHost();
        var config = new SharedAppConfig
        {
            LevelConfig =
            [
                new LevelInfo { LevelID = 4, LevelPieces = " P1 :X1::P1" },
                new LevelInfo { LevelID = 5, LevelPieces = "X1:P2" },
                new LevelInfo { LevelID = 6, LevelPieces = "X1:P2" },
            ],
            EndlessPieceListConfig = [new EndlessPieceConfig { PieceName = "X2" }, new EndlessPieceConfig { PieceName = "P2" }],
            EventTierLevel =
            [
                new LiveEventLevelTierConfig { TierLevel = "t1", StarterPieceSeries = "P1, X3", RandomPiecePool = "X4," },
                new LiveEventLevelTierConfig { TierLevel = "t2", StarterPieceSeries = "P1", RandomPiecePool = "X1:P2" },
            ],
        };
        var asked = new List<string>();
        ConfigValidation.RegisterCatalogue(ConfigResourceKind.LevelPiece, name =>
        {
            asked.Add(name);
            return name.StartsWith('P');
        });
        // Registering may already run a check of its own, so whatever was asked by then is dropped
        // before the call under test.
        asked.Clear();

        var problems = ConfigValidation.CheckResourceNames(config);

        // Names come in table order: levels, endless pieces, event tiers. Tier names are split at
        // commas only and not trimmed, so " X3" keeps its space and "X1:P2" stays one name, while
        // the empty entry after "X4," is skipped.
        Assert.Equal(["P1", "X1", "P2", "X2", " X3", "X4", "X1:P2"], asked);
        // X1 also stands in levels 5 and 6, but only level 4, the first row to name it, is
        // reported.
        Assert.Equal(
        [
            "LevelConfig 4 names the unknown level piece \"X1\"",
            "EndlessPieceListConfig names the unknown level piece \"X2\"",
            "EventTierLevel t1 names the unknown level piece \" X3\"",
            "EventTierLevel t1 names the unknown level piece \"X4\"",
            "EventTierLevel t2 names the unknown level piece \"X1:P2\"",
        ], problems);
    }

    [Fact]
    public void Finders_match_exactly_and_leave_the_tables_alone()
    {
        var config = LocalConfigFeature.CreateDefault();
        config.EventTierLevel =
        [
            new LiveEventLevelTierConfig { TierLevel = "m1_3", RandomPiecePool = "a" },
            new LiveEventLevelTierConfig { TierLevel = "m1_ED", RandomPiecePool = "b" },
            new LiveEventLevelTierConfig { TierLevel = "M2_2", RandomPiecePool = "c" },
        ];
        Assert.Equal("a", config.FindLevelGenConfigForEventTier("m1", 3)!.RandomPiecePool);
        // There is no row "m1_4", so the search falls back to the "m1_ED" row.
        Assert.Equal("b", config.FindLevelGenConfigForEventTier("m1", 4)!.RandomPiecePool);
        // The match is case-sensitive: "m2_2" does not find "M2_2", and there is no "m2_ED" row to
        // fall back to.
        Assert.Null(config.FindLevelGenConfigForEventTier("m2", 2));
        var before = config.EndlessPieceListConfig.Count;
        // The finder returns a list of its own; clearing it must leave the config's table as it
        // was.
        config.FindAllEnabledEndlessPieces().Clear();
        Assert.Equal(before, config.EndlessPieceListConfig.Count);
        Assert.Equal(5, config.HouseProgressionMaxTier());
        Assert.Equal(2, config.FindHouseProgressionConfigWithTier(2)!.HouseTier);
        config.HouseProgression = null!;
        // A missing table gives -1 instead of an exception, so callers can tell it from a real
        // tier.
        Assert.Equal(-1, config.HouseProgressionMaxTier());
    }

    /// <summary>
    /// Runs the start-up feature once against the current host's stored version and cache, so a
    /// test needs a live host before it calls this. Calling it twice on one host makes two installs
    /// within one launch.
    /// </summary>
    private static SharedAppConfig Install() => (SharedAppConfig)((LocalConfigFeature)new LocalConfigFeature().Init(null!)).InstalledConfig!;

    /// <summary>Hands this host the default read ahead, as the composition root does with a program's early work.</summary>
    private static void ReadAhead(Task<ConfigJson.PreparedChanges?> prepared) =>
        GameServices.Current!.Provide(new ConfigLinks(GameServices.Service<ConfigLinks>().ReplyReader, prepared));

    /// <summary>
    /// In each row the reply is well formed and its types fit, but the table it brings leaves
    /// nothing to play, either because it is empty or because its rows hold no levels or pieces.
    /// </summary>
    public static TheoryData<string, string> UnplayableTables() => new()
    {
        { "no world pack", """{"WorldPacks":[]}""" },
        { "world packs without levels", """{"WorldPacks":[{"WorldID":"w","LevelCount":0}]}""" },
        { "no event tier", """{"EventTierLevel":[]}""" },
        { "event tiers without a random pool", """{"EventTierLevel":[{"TierLevel":"1_ED","StarterPieceSeries":"PA1","RandomPiecePool":""}]}""" },
    };

    [Theory]
    [MemberData(nameof(UnplayableTables))]
    public void Unplayable_tables_from_a_reply_or_the_cache_are_put_back_from_the_default(string name, string reply)
    {
        using var host = new PersistenceHost();
        var installed = Install();
        var packs = installed.WorldPacks.Count;
        var tiers = installed.EventTierLevel.Count;
        var reports = new List<string>();
        ErrorReport.Reported += reports.Add;
        try
        {
            Assert.True(ConfigManagerComponent.ApplyReply(reply), name);
            // Exactly one report shows that the replaced table was noticed and that nothing else
            // in the config was touched.
            Assert.Single(reports);
        }
        finally
        {
            ErrorReport.Reported -= reports.Add;
        }
        Assert.Equal(packs, installed.WorldPacks.Count);
        Assert.Equal(tiers, installed.EventTierLevel.Count);

        // The same from the cached reply at the next launch of this version.
        File.WriteAllText(Paths.ConfigCachePath, reply);
        host.Relaunch();
        var cached = Install();
        Assert.Equal(packs, cached.WorldPacks.Count);
        Assert.Equal(tiers, cached.EventTierLevel.Count);
    }

    [Fact]
    public void An_event_tier_row_without_pieces_is_reported_while_the_usable_rows_stay()
    {
        using var host = new PersistenceHost();
        Install();
        var reports = new List<string>();
        ErrorReport.Reported += reports.Add;
        try
        {
            // The pool " , " holds only a separator and blanks, so it counts as having no pieces.
            // The first row is usable, which is why the table is kept and not put back from the
            // default.
            ConfigManagerComponent.ApplyReply("""{"EventTierLevel":[{"TierLevel":"1_ED","RandomPiecePool":"PA1"},{"TierLevel":"2_ED","RandomPiecePool":" , "}]}""");
        }
        finally
        {
            ErrorReport.Reported -= reports.Add;
        }
        Assert.Equal(["1_ED", "2_ED"], SharedAppConfig.LocalConfig!.EventTierLevel.Select(row => row.TierLevel));
        Assert.Contains(reports, report => report.Contains("\"2_ED\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_catalogue_that_throws_is_reported_and_never_stops_the_install_or_an_update()
    {
        using var host = new PersistenceHost();
        Install();
        var reports = new List<string>();
        ErrorReport.Reported += reports.Add;
        try
        {
            ConfigValidation.RegisterCatalogue(ConfigResourceKind.LevelPiece, static _ => throw new InvalidOperationException("catalogue broke"));
            Assert.True(ConfigManagerComponent.ApplyReply("""{"FlightVersion":3}"""));
            Install();
        }
        finally
        {
            ErrorReport.Reported -= reports.Add;
        }
        // The three passes are the registration itself, the reply and the second install. Each
        // reports the exception once, although a pass has many names to ask about.
        Assert.Equal(3, reports.Count(report => report.Contains("catalogue broke", StringComparison.Ordinal)));
        Assert.NotNull(SharedAppConfig.LocalConfig);
    }

    [Fact]
    public void The_embedded_default_is_parsed_once_and_tables_taken_from_it_are_copies()
    {
        using var host = new PersistenceHost();
        Install();
        // Taken after the first install as the mark for the end of the test: neither the second
        // install, nor the repairs, nor CreateDefault may raise it.
        var parses = LocalConfigFeature.DefaultParseCount;
        Assert.Equal(1, parses);

        var config = Install();
        var levels = config.LevelConfig.Count;
        Assert.True(ConfigManagerComponent.ApplyReply("""{"LevelConfig":[]}"""));
        Assert.Equal(levels, config.LevelConfig.Count);
        config.LevelConfig.Clear(); // a reader changing its table must not change the default
        Assert.True(ConfigManagerComponent.ApplyReply("""{"LevelConfig":[]}"""));
        // The reply is laid over the same config object in place. The table was cleared just
        // before, so a full count here means that rows were copied in afresh from an untouched
        // default.
        Assert.Equal(levels, config.LevelConfig.Count);
        Assert.True(ConfigManagerComponent.ApplyReply("""{"FlightVersion":4}"""));
        Assert.Equal(levels, LocalConfigFeature.CreateDefault().LevelConfig.Count);

        Assert.Equal(parses, LocalConfigFeature.DefaultParseCount);
    }

    [Fact]
    public void The_default_read_ahead_installs_what_reading_it_at_start_up_installs_and_is_used_once()
    {
        string read;
        using (new PersistenceHost())
        {
            // The reference text comes from a host with nothing read ahead. Each host is disposed
            // before the next one opens, because Install works on the current host.
            read = ConfigJson.Serialize(Install());
        }

        using (new PersistenceHost())
        {
            // Has to come before the first install, which is the one that takes the prepared
            // values.
            ReadAhead(LocalConfigFeature.PrepareDefault());
            var first = Install();
            var second = Install();

            Assert.Equal(read, ConfigJson.Serialize(first));
            Assert.Equal(read, ConfigJson.Serialize(second));
            // The values read ahead went to the first install only: the second holds tables of its own.
            Assert.NotSame(first.LevelConfig, second.LevelConfig);
            first.LevelConfig.Clear();
            Assert.NotEmpty(second.LevelConfig);
        }

        // What was read ahead is what the first install lays down, and only the first.
        using (new PersistenceHost())
        {
            // The number 77 marks where the values came from: the first install shows it, and the
            // second, reading the default itself, must not.
            ReadAhead(Task.FromResult(ConfigJson.Prepare(typeof(SharedAppConfig), """{"FlightVersion":77}""", out _)));
            Assert.Equal(77, Install().FlightVersion);
            Assert.NotEqual(77, Install().FlightVersion);
        }
    }

    [Fact]
    public void A_cache_that_cannot_be_deleted_on_a_version_change_keeps_the_old_version_stored_until_it_is()
    {
        using var host = new PersistenceHost(version: "1.0.0");
        Install();
        host.Relaunch("1.0.1");
        Directory.CreateDirectory(Paths.ConfigCachePath); // in the way: the deletion fails
        // The file inside keeps the folder from being removed even by a plain folder deletion,
        // which only takes empty ones.
        File.WriteAllText(Path.Combine(Paths.ConfigCachePath, "inside"), "x");

        var config = Install();
        Assert.Equal(3, config.GameConfig.ShootyModeTriggerCount); // the default
        // Storing 1.0.1 now would make the next launch take the leftover cache for its own. With
        // 1.0.0 kept, that launch sees a version change again and retries the deletion.
        Assert.Equal("1.0.0", Prefs.GetString(LocalConfigFeature.APP_VERSION_PLAYER_PREFS_KEY));

        Directory.Delete(Paths.ConfigCachePath, recursive: true);
        File.WriteAllText(Paths.ConfigCachePath, """{"GameConfig":{"ShootyModeTriggerCount":8}}""");
        host.Relaunch("1.0.1");
        config = Install();
        Assert.Equal(3, config.GameConfig.ShootyModeTriggerCount); // the old version's reply is not read
        Assert.False(File.Exists(Paths.ConfigCachePath));
        Assert.Equal("1.0.1", Prefs.GetString(LocalConfigFeature.APP_VERSION_PLAYER_PREFS_KEY));
    }

    [Fact]
    public void Mini_games_ship_switched_on_and_a_first_launch_still_asks_for_the_game_scene()
    {
        Assert.True(LocalConfigFeature.CreateDefault().EnableFeatures.MiniGames);
        Assert.Equal(InitialSceneLoadManager.GameSceneName, InitialSceneLoadManager.ChooseInitialScene());

        // The real game, nothing finished: the first level is a campaign level, played in the game scene.
        using var game = new Pebblewing.Tests.Run.Hub.HubGame();
        Assert.True(SharedAppConfig.LocalConfig!.EnableFeatures.MiniGames);
        Assert.Equal(0, Pebblewing.Levels.LevelProgressionManager.TotalLevelsFinished);
        Assert.False(Pebblewing.Levels.MiniGameManager.IsNextLevelMinigame);
        Assert.False(Pebblewing.Levels.MiniGameManager.IsMinigameInitialSceneOnNextLaunch);
        Assert.Equal(InitialSceneLoadManager.GameSceneName, InitialSceneLoadManager.ChooseInitialScene());
        // Compares the chosen name with the scene that is really active, so the choice was not
        // only made but also loaded.
        Assert.Equal(InitialSceneLoadManager.GameSceneName, Pebblewing.Engine.Scenes.ActiveScene?.Name);
    }
}
