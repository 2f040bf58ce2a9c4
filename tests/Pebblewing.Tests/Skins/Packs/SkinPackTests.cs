/*
 * Runs skin packs from their files to the drawn bird: manifest and data are read, then skins,
 * rules, texts and sprites join the game's databases and atlas. WrenPack derives a second pack
 * from the shipped one, with hooks to damage it at chosen points, and Served offers it over a
 * loopback server and adds its config row. A test creates the game, then Served, calls
 * RefreshRemoteSkins and lets Settle step frames until loading ends. The managers, ContentSources
 * and the config are static, so the game has to exist before Served changes them.
 */
using System.Text;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Skins;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Run.Fever;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Skins.Packs;

/// <summary>
/// Skin packs in the real game: the shipped pack from the local content folder at start-up, and packs served by a
/// real HTTP server on 127.0.0.1, good and broken. A pack is all or nothing, and a good one's skin dresses the bird.
/// </summary>
public sealed class SkinPackTests
{
    /// <summary>
    /// The config row, the Pack lookup and the expected failure list all use this id. Another row
    /// with the same id would make the lookup throw.
    /// </summary>
    private const int WrenPackId = 7;

    /// <summary>
    /// Climbs from the test output folder until a folder holds the solution file, so it does not
    /// depend on the build's folder depth. Above the drive's root Parent is null, which ends the
    /// loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pebblewing.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("no repository above the test folder");
    }

    private static string MeadowFolder => Path.Combine(RepoRoot(), "src", "Pebblewing", "content", "packs", "meadow");

    private static string MeadowData => File.ReadAllText(Path.Combine(MeadowFolder, SkinPackContent.DataFileName));

    /// <summary>The shipped pack turned into a "wren" pack (its own keys), with a manifest that matches, unless <paramref name="breakFile"/> changes the file after.</summary>
    private static Dictionary<string, byte[]> WrenPack(Func<string, string>? change = null, Func<byte[], byte[]>? breakFile = null, Func<string, string>? changeManifest = null, string? englishText = null)
    {
        // One replacement renames skin, rule and sprite keys together, so player.robin becomes
        // player.wren everywhere and the references between them still hold. It is case-sensitive.
        var text = MeadowData.Replace("robin", "wren", StringComparison.Ordinal);
        // This change comes before the manifest is written, so the hash still matches and only the
        // check of the pack's content can refuse the result.
        var data = Encoding.UTF8.GetBytes(change?.Invoke(text) ?? text);
        var files = new List<ContentFile> { new(SkinPackContent.DataFileName, data) };
        if (englishText != null)
        {
            files.Add(new ContentFile("en.txt", Encoding.UTF8.GetBytes(englishText)));
        }
        // The manifest describes the data before breakFile touches it, which is how a hash
        // mismatch arises. Without an English text, en.txt is not listed here, although the
        // returned dictionary still has an empty entry for it.
        var manifest = ContentManifest.Write(files);
        return new Dictionary<string, byte[]>
        {
            [ContentManifest.FileName] = Encoding.UTF8.GetBytes(changeManifest?.Invoke(manifest) ?? manifest),
            [SkinPackContent.DataFileName] = breakFile?.Invoke(data) ?? data,
            ["en.txt"] = englishText == null ? [] : Encoding.UTF8.GetBytes(englishText),
        };
    }

    private sealed class Served : IDisposable
    {
        /// <summary>
        /// Points the game's pack source at a loopback server and adds the wren row. Nothing is
        /// downloaded yet: the test first takes its counts or sets server faults, then calls
        /// RefreshRemoteSkins.
        /// </summary>
        public Served(HubGame game, Dictionary<string, byte[]> files)
        {
            Game = game;
            Server = LoopbackGameServer.Start();
            Server.MapContentGroup("wren", files);
            ContentSources.AllowLoopbackForTests();
            ContentSources.PackSource = AssetBundleType.RemoteGroups;
            ContentSources.RequestPath = new RemoteRequestPath("http", "127.0.0.1", RoutesContent.Folder, Server.Port);
            // Subscribed before any load starts, so no failure is missed. A pack that fails twice
            // appears twice, which lets tests check that a failure is reported once.
            GlobalObserver.AddObserver<OnSkinPackLoadingFailedEvent>(e => Failed.Add(e.SkinPack.ID));
            SharedAppConfig.LocalConfig!.SkinPackConfig.Add(new SkinPackConfig { ID = WrenPackId, Name = "wren", Enabled = true });
        }

        public HubGame Game { get; }

        public LoopbackGameServer Server { get; }

        public List<int> Failed { get; } = new();

        /// <summary>
        /// Single throws unless the manager holds exactly one pack with this id, so read this only
        /// after RefreshRemoteSkins has taken in the new row.
        /// </summary>
        public RemoteSkinPack Pack => RemoteSkinsManager.Manager!.RemoteSkinPacks.Single(p => p.ID == WrenPackId);

        /// <summary>
        /// Steps the game until the pack stops loading, whether it succeeded or failed; callers
        /// check IsReady themselves. The limit is wall-clock time and not a number of frames,
        /// because the HTTP download runs in real time while frames can pass much faster.
        /// </summary>
        public void Settle()
        {
            var deadline = DateTime.UtcNow + OnlineHarness.HangGuard;
            while (Pack.IsLoading && DateTime.UtcNow < deadline)
            {
                Game.Step();
            }
            Assert.False(Pack.IsLoading, "the pack never finished loading");
        }

        public void Dispose() => Server.Dispose();
    }

    private static SpriteRenderer BirdSprite(PlayerController bird) => bird.DisplayObject!.GetComponentInChildren<SpriteRenderer>()!;

    /// <summary>The sprite's pixels in the atlas the renderer is handed, against the pack page's own.</summary>
    private static void AssertDrawnFromGameAtlas(string spriteName, RemoteSkinPack pack)
    {
        var atlas = Graphics.Atlas!;
        var sprite = atlas.Get(spriteName) ?? throw new InvalidOperationException("the game atlas has no " + spriteName);
        // Exactly one of the pack's pages may hold the sprite; none or two would make Single
        // throw.
        var page = pack.SkinSpriteAtlases.Select(p => p.Atlas.Get(spriteName)).Single(s => s != null)!;
        // Equal sizes come first, because the loops below use one width and height to index both
        // atlases.
        Assert.Equal((page.Region.Width, page.Region.Height), (sprite.Region.Width, sprite.Region.Height));
        var opaque = 0;
        for (var y = 0; y < sprite.Region.Height; y++)
        {
            for (var x = 0; x < sprite.Region.Width; x++)
            {
                // Byte offset of a pixel at four bytes each: row times atlas width plus column,
                // times 4. For a region at (10, 4) in an atlas 100 wide, pixel (2, 1) lies at ((4
                // + 1) * 100 + 10 + 2) * 4 = 2048. Each atlas needs its own offset, as the sprite
                // sits at a different place in each.
                var a = ((sprite.Region.Y + y) * atlas.Width + sprite.Region.X + x) * 4;
                var b = ((page.Region.Y + y) * page.Atlas.Width + page.Region.X + x) * 4;
                Assert.Equal(page.Atlas.Pixels.AsSpan(b, 4).ToArray(), atlas.Pixels.AsSpan(a, 4).ToArray());
                opaque += atlas.Pixels[a + 3] == 255 ? 1 : 0;
            }
        }
        // Two blank regions would also compare equal, so a minimum of fully opaque pixels shows
        // that there is a picture at all.
        Assert.True(opaque > 100, "the sprite is all but empty");
    }

    [Fact]
    public void The_shipped_pack_matches_its_manifest()
    {
        var folder = MeadowFolder;
        // The manifest itself is left out, as it cannot list its own hash. The ordinal order
        // matters: the names are compared with the manifest's entries in sequence.
        var files = Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => n != ContentManifest.FileName).Order(StringComparer.Ordinal)
            .Select(n => new ContentFile(n!, File.ReadAllBytes(Path.Combine(folder, n!)))).ToList();
        var manifestPath = Path.Combine(folder, ContentManifest.FileName);
        // The pack's tool: rebuild its manifest after changing its data with PEBBLEWING_WRITE_PACK_MANIFEST=1.
        if (Environment.GetEnvironmentVariable("PEBBLEWING_WRITE_PACK_MANIFEST") == "1")
        {
            File.WriteAllText(manifestPath, ContentManifest.Write(files));
        }
        // Parse returns null for a manifest it cannot accept, and the problem text then becomes
        // the exception's message.
        var manifest = ContentManifest.Parse(File.ReadAllBytes(manifestPath), out var problem) ?? throw new InvalidOperationException(problem);
        Assert.Equal(files.Select(f => f.Name), manifest.Files.Select(e => e.Name));
        Assert.All(manifest.Files, e => Assert.True(ContentManifest.Matches(e, files.Single(f => f.Name == e.Name).Bytes), e.Name + " does not match"));
        Assert.NotNull(SkinPackContent.Read(files.Single(f => f.Name == SkinPackContent.DataFileName), out problem));
    }

    [Fact]
    public void The_shipped_pack_loads_from_the_local_folder_at_start_up_and_its_robin_dresses_the_bird()
    {
        // No refresh is called here: the pack must be ready from the game's own start-up.
        using var game = new FeverGame();
        var pack = RemoteSkinsManager.Manager!.RemoteSkinPacks.Single(p => p.Name == "meadow");
        Assert.True(pack.IsReady);
        var robin = Assert.IsType<PebblewingSkinnableObject>(PlayerSkinDatabaseManager.Find("player.robin"));
        Assert.NotNull(robin.EggAsset);
        Assert.NotNull(robin.BulletAsset);
        Assert.Equal("player.robin", SkinUnlockRuleDatabaseManager.FindRuleWithReward("player.robin")!.RuleID);
        Assert.Equal("Robin", LocalisationManager.Localise("player.robin"));
        // Localise answers in the current language, so the French text is read from its table
        // directly. A missing table or key gives null and fails the comparison.
        Assert.Equal("Rouge-gorge", LocalisationManager.Store.TableOf("fr")?.TryGet("player.robin", out var french) == true ? french : null);

        PebblewingGameManager.ChangePlayerSkinDisplay("player.robin");
        game.Game.Step();
        Assert.Equal("pack-player.robin", BirdSprite(game.Bird).Sprite!.Name);
        AssertDrawnFromGameAtlas("pack-player.robin", pack);
        Assert.Equal(game.Errors, game.Game.Harness.Errors.Count);
    }

    [Fact]
    public void A_good_pack_from_the_server_binds_its_skin_and_rule_and_the_equipped_skin_draws()
    {
        using var game = new FeverGame();
        // Read before the pack loads, because the pack's text file also tries to rename this
        // existing skin. A pack may add new keys but must not replace the game's own.
        var kingSpiky = LocalisationManager.Localise("player.kingspiky");
        using var served = new Served(game.Game, WrenPack(englishText: "#localization.key = en\nplayer.wren = Wren\nplayer.kingspiky = Renamed by a pack\n"));
        RemoteSkinsManager.RefreshRemoteSkins();
        served.Settle();

        Assert.True(served.Pack.IsReady);
        Assert.Empty(served.Failed);
        Assert.Equal("Wren", LocalisationManager.Localise("player.wren"));
        Assert.Equal(kingSpiky, LocalisationManager.Localise("player.kingspiky"));
        Assert.NotNull(PlayerSkinDatabaseManager.Find("player.wren"));
        var rule = SkinUnlockRuleDatabaseManager.FindRuleWithID("player.wren")!;
        // The rule names its skin by key in the pack's data; here it must have been bound to the
        // loaded skin object.
        Assert.Equal("player.wren", rule.PlayerSkinAsset!.SkinKey);

        PebblewingGameManager.ChangePlayerSkinDisplay("player.wren");
        game.Game.Step();
        Assert.Equal("pack-player.wren", BirdSprite(game.Bird).Sprite!.Name);
        // Compares the object and not just the name: the renderer must hold the current atlas's
        // own sprite.
        Assert.Same(Graphics.Atlas!.Get("pack-player.wren"), BirdSprite(game.Bird).Sprite);
        AssertDrawnFromGameAtlas("pack-player.wren", served.Pack);
    }

    /// <summary>
    /// Each case breaks the pack at a different check: content, hash, declared size, file name, or
    /// references within the pack. The edits are text replacements, so if the shipped data changes
    /// and a search text no longer occurs, the pack stays good and the test fails at its IsReady
    /// check. The oversized case only declares the size in the manifest; the served file stays
    /// small. The functions build their files when the test calls them.
    /// </summary>
    public static TheoryData<string, Func<Dictionary<string, byte[]>>> BrokenPacks => new()
    {
        { "a special-egg skin with one egg", () => WrenPack(t => t.Replace("\"eggType\": 0", "\"eggType\": 2", StringComparison.Ordinal)) },
        // Still a well-formed pack after the change (one colour), so only the hash can refuse it.
        { "a file whose hash does not match", () => WrenPack(breakFile: b => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(b).Replace("e8643aff", "e8643bff", StringComparison.Ordinal))) },
        { "a file over the size cap", () => WrenPack(changeManifest: m => System.Text.RegularExpressions.Regex.Replace(m, "\"size\": \\d+", "\"size\": " + (ContentManifest.MaxFileBytes + 1))) },
        { "a name that climbs out of the folder", () => WrenPack(changeManifest: m => m.Replace("\"pack.json\"", "\"../pack.json\"", StringComparison.Ordinal)) },
        { "a rule for a skin the pack lacks", () => WrenPack(t => t.Replace("\"secretSkinKey\": \"player.wren\"", "\"secretSkinKey\": \"player.nobody\"", StringComparison.Ordinal)) },
        { "a skin without its bullet", () => WrenPack(t => t.Replace("\"name\": \"player.wren.bullet\"", "\"name\": \"player.wren.shot\"", StringComparison.Ordinal)) },
    };

    [Theory]
    [MemberData(nameof(BrokenPacks))]
    public void A_pack_that_fails_is_dropped_whole_reported_and_the_game_plays_on(string why, Func<Dictionary<string, byte[]>> files)
    {
        using var game = new FeverGame();
        using var served = new Served(game.Game, files());
        // Both counts are taken before the refresh, so comparing them afterwards shows that no
        // part of the failed pack stayed behind, even under an unexpected key.
        var rules = SkinUnlockRuleDatabaseManager.Rules!.Count;
        var skins = PlayerSkinDatabaseManager.All.Count;
        RemoteSkinsManager.RefreshRemoteSkins();
        served.Settle();

        Assert.False(served.Pack.IsReady, why);
        // Exactly one report, from this pack only.
        Assert.Equal([WrenPackId], served.Failed);
        Assert.Null(PlayerSkinDatabaseManager.Find("player.wren"));
        Assert.Null(SkinUnlockRuleDatabaseManager.FindRuleWithID("player.wren"));
        Assert.Equal((rules, skins), (SkinUnlockRuleDatabaseManager.Rules!.Count, PlayerSkinDatabaseManager.All.Count));
        Assert.Null(Graphics.Atlas!.Get("pack-player.wren"));
        Assert.Empty(served.Pack.SkinObjects);
        Assert.Empty(served.Pack.SkinSpriteAtlases);

        // Equipping the missing skin falls back to the chicken; the run goes on.
        PebblewingGameManager.ChangePlayerSkinDisplay("player.wren");
        game.Game.Step(30);
        // Accepts the plain bird or any chicken animation frame, such as bird.chicken.walk2, since
        // the frame showing after 30 steps is not fixed.
        Assert.Matches(@"^bird(\.chicken\.[a-z]+\d*)?$", BirdSprite(game.Bird).Sprite!.Name);
    }

    [Fact]
    public void A_refresh_while_the_pack_downloads_does_not_load_it_twice()
    {
        using var game = new FeverGame();
        using var served = new Served(game.Game, WrenPack());
        var manifest = RoutesContent.PathOf("wren", ContentManifest.FileName);
        // Holding back the manifest's response keeps the pack loading for as long as the test
        // needs, so the next calls surely fall within the download.
        served.Server.Hold(manifest);
        RemoteSkinsManager.RefreshRemoteSkins();
        game.Game.Step(5);
        Assert.True(served.Pack.IsLoading);
        RemoteSkinsManager.RefreshRemoteSkins();
        RemoteSkinsManager.FetchRemoteSkinAssets();
        game.Game.Step(5);
        served.Server.Release(manifest);
        served.Settle();
        // A refresh after the pack is ready must not load it again either.
        RemoteSkinsManager.RefreshRemoteSkins();
        game.Game.Step(5);

        Assert.True(served.Pack.IsReady);
        // One request rules out a second download, and the single load, skin, rule and object
        // below rule out a second binding of the same files.
        Assert.Single(served.Server.RequestsTo(manifest));
        Assert.Equal(1, served.Pack.Loads);
        Assert.Single(PlayerSkinDatabaseManager.All, s => s.SkinKey == "player.wren");
        Assert.Single(SkinUnlockRuleDatabaseManager.Rules!, r => r.RuleID == "player.wren");
        Assert.Single(served.Pack.SkinObjects);
    }

    private static EggLook EggLookOf(PoolableObject copy) => ((EggController)copy.ReferencedComponent!).SkinAsset;

    /// <summary>
    /// Checks the skin key, the bird's sprite and each pooled egg and bullet, because copies made
    /// before the skin changed must be dressed again as well.
    /// </summary>
    private static void AssertDressedAsWren()
    {
        var bird = PebblewingGameManager.Player!;
        Assert.Equal("player.wren", GameplayManagerComponent.InstanceOrNull!.ShownPlayerSkinKey);
        Assert.Equal("pack-player.wren", BirdSprite(bird).Sprite!.Name);
        // Assert.All passes on an empty collection, so the pools are first shown to hold copies.
        Assert.NotEmpty(EggPoolManager.Manager!.ObjectTotality);
        Assert.All(EggPoolManager.Manager.ObjectTotality, c => Assert.Equal("pack-player.wren.eggs.0", EggLookOf(c).SpriteName));
        Assert.NotEmpty(BulletPoolManager.Pool!.ObjectTotality);
        Assert.All(BulletPoolManager.Pool.ObjectTotality, c => Assert.Equal("player.wren", ((BulletController)c.ReferencedComponent!).BulletSkinAsset));
    }

    [Fact]
    public void A_saved_pack_skin_shows_as_the_default_bird_until_its_pack_arrives_and_then_dresses_the_bird_at_the_title()
    {
        using var skins = new SkinsGame();
        // Saves a key that no loaded skin has yet, as happens when a player equipped a pack skin
        // and starts the game before the pack is there.
        LocalUser.CurrentPlayerSkinKey = "player.wren";
        LocalUser.ApplyChanges();
        skins.Relaunch();
        var display = GameplayManagerComponent.InstanceOrNull!;
        Assert.Equal("player.wren", LocalUser.CurrentPlayerSkinKey);
        Assert.Equal(GameplayManagerComponent.DEFAULT_PLAYER_SKIN_ID, display.ShownPlayerSkinKey);

        using var served = new Served(skins.Game, WrenPack());
        RemoteSkinsManager.RefreshRemoteSkins();
        served.Settle();

        Assert.True(served.Pack.IsReady);
        // The game is idle at the title, so the skin may change at once, with no scene load in
        // between.
        Assert.Equal(GameState.Idle, GameStateManager.CurrentGameState);
        AssertDressedAsWren();
        Assert.Equal("player.wren", skins.OnDisk().CurrentPlayerSkin);
    }

    [Fact]
    public void A_pack_that_arrives_during_a_run_leaves_the_running_bird_alone_and_dresses_it_from_the_next_level_load()
    {
        using var game = new FeverGame();
        // Only the saved key changes, not the display, so the running bird keeps its present look
        // and the arriving pack is the one that holds the equipped skin.
        LocalUser.CurrentPlayerSkinKey = "player.wren";
        var loads = GameplayManagerComponent.InstanceOrNull!.PlayerSkinLoads;
        using var served = new Served(game.Game, WrenPack());
        RemoteSkinsManager.RefreshRemoteSkins();
        served.Settle();

        Assert.True(served.Pack.IsReady);
        // An unchanged load counter shows that the skin was not applied again; the sprite's name
        // alone could miss a reload of the same look.
        Assert.Equal(loads, GameplayManagerComponent.InstanceOrNull!.PlayerSkinLoads);
        Assert.NotEqual("pack-player.wren", BirdSprite(game.Bird).Sprite!.Name);

        // The next level load is where the waiting skin is put on.
        PebblewingGameManager.LoadNextScene();
        game.Game.WaitForTitle();

        AssertDressedAsWren();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pack_that_failed_while_its_host_was_unreachable_loads_at_the_next_level_or_the_return_from_the_background(bool nextLevel)
    {
        using var game = new HubGame();
        using var served = new Served(game, WrenPack());
        var manifest = RoutesContent.PathOf("wren", ContentManifest.FileName);
        // Offline: the content host drops the connection, as an unreachable one does.
        served.Server.Fault(manifest, LoopbackFault.DropConnection);
        RemoteSkinsManager.RefreshRemoteSkins();
        served.Settle();
        Assert.False(served.Pack.IsReady);
        Assert.Equal([WrenPackId], served.Failed);

        // The host is up again; nothing tries the pack until the player moves on.
        served.Server.ClearFault(manifest);
        // Sixty frames with the host back up and still no pack: time alone starts no new attempt.
        game.Step(60);
        Assert.False(served.Pack.IsReady);
        if (nextLevel)
        {
            game.StartRun();
            PebblewingGameManager.HandlePlayerCrossedLevelEnd();
            game.Until(() => game.LevelEnd.SceneObject.ActiveSelf, 60 * 12, "the level-end screen");
            game.Tap(game.LevelEnd.NextButton);
            game.WaitForTitle();
        }
        else
        {
            // Losing and regaining focus stands for a trip to the background, with one frame in
            // between so that the game runs while unfocused.
            game.Harness.Host.SetFocus(false);
            game.Step();
            game.Harness.Host.SetFocus(true);
        }
        served.Settle();

        Assert.True(served.Pack.IsReady);
        Assert.NotNull(PlayerSkinDatabaseManager.Find("player.wren"));
        Assert.NotNull(SkinUnlockRuleDatabaseManager.FindRuleWithID("player.wren"));
        // One request for the failed attempt and one for the successful one, so nothing was tried
        // during the wait.
        Assert.Equal(2, served.Server.RequestsTo(manifest).Count);
    }

    [Fact]
    public void A_pack_that_does_not_hold_the_equipped_skin_leaves_the_bird_as_it_is()
    {
        using var game = new HubGame();
        PebblewingGameManager.ChangePlayerSkinDisplay("player.kingspiky");
        var display = GameplayManagerComponent.InstanceOrNull!;
        // Counted after the display change above, so that any further load would come from the
        // pack's arrival.
        var loads = display.PlayerSkinLoads;
        using var served = new Served(game, WrenPack());
        RemoteSkinsManager.RefreshRemoteSkins();
        served.Settle();

        Assert.True(served.Pack.IsReady);
        Assert.Equal(loads, display.PlayerSkinLoads);
        Assert.Equal("skin-player.kingspiky", BirdSprite(PebblewingGameManager.Player!).Sprite!.Name);
        // No reload may be left pending for the next scene either, since the pack does not hold
        // the equipped skin.
        Assert.False(PebblewingGameManager.ReloadPlayerSkinOnNewScene);
    }
}
