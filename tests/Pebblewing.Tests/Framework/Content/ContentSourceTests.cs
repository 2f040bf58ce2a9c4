/*
 * Checks the path content takes from a manifest to a held bundle, from local folders and from a
 * test HTTP server. A manifest names files with their sizes and SHA-256 hashes; a source reports
 * through a callback and holds a bundle only if the files match. Further tests cover which
 * addresses may be asked, how they are rewritten for another storage and how much free space a
 * download needs. `ContentSources.RequestPath`, the loopback switch and the provided services are
 * shared static state, so tests set them after starting a harness and before loading.
 */
using System.Text;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Framework.Content;

/// <summary>Content sources: the manifest's checks, the local content folder on disk, and a group from a real HTTP server.</summary>
public sealed class ContentSourceTests
{
    /// <summary>
    /// Thirteen bytes, counting the newline. The manifest's size and hash are worked out from them.
    /// </summary>
    private static readonly byte[] _Data = Encoding.UTF8.GetBytes("{\"hello\": 1}\n");

    /// <summary>
    /// The text is put together without escaping, so it suits names that need none inside a JSON
    /// string.
    /// </summary>
    private static string Manifest(string name, long size, string sha) =>
        "{\"files\": [{\"name\": \"" + name + "\", \"size\": " + size + ", \"sha256\": \"" + sha + "\"}]}";

    private static string GoodManifest => Manifest("data.json", _Data.Length, ContentManifest.Sha256Of(_Data));

    /// <summary>
    /// The names that pass are made of lower-case ASCII letters, digits, hyphens, underscores and
    /// single inner dots. Separators, a leading dot, two dots in a row, capitals, spaces, control
    /// characters, other letters and the empty name are refused.
    /// </summary>
    [Theory]
    [InlineData("pack.json", true)]
    [InlineData("meadow", true)]
    [InlineData("player.robin.eggs-0_a", true)]
    [InlineData("../pack.json", false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:\\x", false)]
    [InlineData("sub/pack.json", false)]
    [InlineData("sub\\pack.json", false)]
    [InlineData(".hidden", false)]
    [InlineData("Pack.json", false)]
    [InlineData("pack json", false)]
    [InlineData("pack\u0000.json", false)]
    [InlineData("p\u00e4ck.json", false)]
    [InlineData("", false)]
    public void Only_plain_names_pass_and_none_builds_a_path_outside_the_folder(string name, bool safe)
    {
        Assert.Equal(safe, ContentManifest.IsSafeName(name));
        var folder = Path.Combine(Path.GetTempPath(), "content-root");
        var path = ContentManifest.PathInside(folder, name);
        // `PathInside` must agree with `IsSafeName`: null for a refused name, a path otherwise.
        Assert.Equal(safe, path != null);
        if (path != null)
        {
            // The file has to sit directly in the folder, not merely somewhere below it. The
            // folder is made a full path first so that both sides have the same form.
            Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(path));
        }
    }

    /// <summary>
    /// Most rows spoil one field of the good manifest, so that a refusal can be put down to that
    /// field. For the size past 4 GiB, 4,294,967,296 + 13 leaves 13 in the low 32 bits.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { "escaping name", Manifest("../data.json", _Data.Length, ContentManifest.Sha256Of(_Data)) },
        { "absolute name", Manifest("/tmp/data.json", _Data.Length, ContentManifest.Sha256Of(_Data)) },
        { "over the size cap", Manifest("data.json", ContentManifest.MaxFileBytes + 1, ContentManifest.Sha256Of(_Data)) },
        // A 32-bit reading of this size would wrap to the real length and pass.
        { "size past 4 GiB", Manifest("data.json", (1L << 32) + _Data.Length, ContentManifest.Sha256Of(_Data)) },
        { "negative size", Manifest("data.json", -1, ContentManifest.Sha256Of(_Data)) },
        { "short hash", Manifest("data.json", _Data.Length, "abcd") },
        { "names the manifest", Manifest("manifest.json", _Data.Length, ContentManifest.Sha256Of(_Data)) },
        { "no files", "{\"files\": []}" },
        { "not json", "files: data.json" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_manifest_with_anything_off_is_refused_whole(string why, string manifest)
    {
        // Null is the whole answer to a bad manifest, with no partial list of files, and `problem`
        // must say something about the cause.
        Assert.Null(ContentManifest.Parse(Encoding.UTF8.GetBytes(manifest), out var problem));
        Assert.False(string.IsNullOrEmpty(problem), why);
    }

    /// <summary>
    /// Relies on the local source calling back before `Load` returns. If it has not, the helper
    /// throws rather than let a test go on without an answer.
    /// </summary>
    private static AssetLoadingResponse LoadLocal(string root, string bundle, out LocalFolderAssets source)
    {
        source = new LocalFolderAssets(root, bundle);
        AssetLoadingResponse? seen = null;
        source.Load(r => seen = r);
        return seen ?? throw new InvalidOperationException("the local folder did not report");
    }

    /// <summary>
    /// A null manifest or null data means that file is not written. The changed file is still 13
    /// bytes long, so only its hash gives it away, while the grown one has 14 and differs in size
    /// too.
    /// </summary>
    public static TheoryData<string, string?, byte[]?, LoadingErrorType> LocalCases => new()
    {
        { "good", GoodManifest, _Data, LoadingErrorType.None },
        { "file changed", GoodManifest, Encoding.UTF8.GetBytes("{\"hello\": 2}\n"), LoadingErrorType.RuntimeAssetsError },
        { "file grown", GoodManifest, [.. _Data, (byte)' '], LoadingErrorType.RuntimeAssetsError },
        { "file missing", GoodManifest, null, LoadingErrorType.RuntimeAssetsError },
        { "manifest missing", null, _Data, LoadingErrorType.RuntimeAssetsError },
    };

    [Theory]
    [MemberData(nameof(LocalCases))]
    public void A_local_bundle_loads_only_when_every_file_matches_and_success_means_a_bundle_is_held(string why, string? manifest, byte[]? data, LoadingErrorType expected)
    {
        var root = Directory.CreateTempSubdirectory("pebblewing-content-").FullName;
        try
        {
            var bundle = Directory.CreateDirectory(Path.Combine(root, "meadow")).FullName;
            if (manifest != null)
            {
                File.WriteAllText(Path.Combine(bundle, ContentManifest.FileName), manifest);
            }
            if (data != null)
            {
                File.WriteAllBytes(Path.Combine(bundle, "data.json"), data);
            }
            var response = LoadLocal(root, "meadow", out var source);
            Assert.Equal(expected, response.Type);
            // The response, `ValidateLoad` and the lookup must all say the same, so a failed load
            // cannot leave a file that is still handed out.
            var good = expected == LoadingErrorType.None;
            Assert.Equal(good, response.Success);
            Assert.Equal(good, source.ValidateLoad());
            Assert.Equal(good, source.GetAsset("data.json") != null);
            // The list is checked for the bad cases only, where it has to be empty; `why` names
            // the row if it is not.
            Assert.True(good || source.GetAssetsOfType(".json").Count == 0, why);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData("nothing-here")]
    [InlineData("../meadow")]
    [InlineData("/tmp")]
    public void A_bundle_that_is_not_there_or_not_a_plain_name_is_not_a_success(string bundle)
    {
        var root = Directory.CreateTempSubdirectory("pebblewing-content-").FullName;
        try
        {
            // The `packs` folder is never created, so a plain name finds nothing there. The other
            // two names are no plain names, and all three give `KeyException`, unlike the
            // `RuntimeAssetsError` of a bundle whose files do not match.
            var response = LoadLocal(Path.Combine(root, "packs"), bundle, out var source);
            Assert.False(response.Success);
            Assert.Equal(LoadingErrorType.KeyException, response.Type);
            Assert.False(source.ValidateLoad());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData("https", ContentSources.ContentHost, 0, false, true)]
    [InlineData("http", ContentSources.ContentHost, 0, false, false)]
    [InlineData("https", "evil.example", 0, false, false)]
    [InlineData("https", "content.pebblewing.games.evil.example", 0, false, false)]
    [InlineData("https", ContentSources.ContentHost, 8443, false, false)]
    [InlineData("http", "127.0.0.1", 5000, false, false)]
    [InlineData("http", "127.0.0.1", 5000, true, true)]
    [InlineData("http", "10.0.0.1", 5000, true, false)]
    public void Content_requests_go_only_over_https_to_the_content_host_or_a_tests_loopback(string scheme, string host, int port, bool loopbackHook, bool allowed)
    {
        // Each case starts its own harness, as the loopback switch is static and the cases without
        // it need it off.
        using var harness = GameHarness.BootGame();
        if (loopbackHook)
        {
            ContentSources.AllowLoopbackForTests();
        }
        Assert.Equal(allowed, ContentSources.IsAllowedTarget(new RemoteRequestPath(scheme, host, "dlc", port)));
    }

    [Fact]
    public void A_group_comes_from_the_server_checked_and_a_host_not_allowed_is_never_asked()
    {
        using var online = OnlineHarness.ForRequests();
        online.Server.MapContentGroup("meadow", new Dictionary<string, byte[]>
        {
            [ContentManifest.FileName] = Encoding.UTF8.GetBytes(GoodManifest),
            ["data.json"] = _Data,
        });
        var loopback = new RemoteRequestPath("http", "127.0.0.1", RoutesContent.Folder, online.Server.Port);

        // The path already points at the test server, but loopback has not been allowed yet. The
        // empty request list shows that the refusal comes before anything is sent.
        ContentSources.RequestPath = loopback;
        var refused = Load(online, new RemoteGroupAssets("meadow"));
        Assert.False(refused.Response.Success);
        Assert.Empty(online.Server.Requests);

        // The one change between the refused load and the one that succeeds.
        ContentSources.AllowLoopbackForTests();
        var loaded = Load(online, new RemoteGroupAssets("meadow"));
        Assert.True(loaded.Response.Success, loaded.Response.Description);
        Assert.Equal(_Data, loaded.Source.GetAsset("data.json")!.Bytes);

        // The server has no group of this name, which is reported as `KeyException` and leaves the
        // source without a bundle.
        var missing = Load(online, new RemoteGroupAssets("nothing"));
        Assert.Equal(LoadingErrorType.KeyException, missing.Response.Type);
        Assert.False(missing.Source.ValidateLoad());
    }

    /// <summary>
    /// Each row gives the address, the target folder or null, the platform and the address
    /// expected. With `store` and Android, `/a/b/c/wren/manifest.json` keeps only
    /// `wren/manifest.json` and becomes `/store/Android/wren/manifest.json`; the host is replaced
    /// as well.
    /// </summary>
    public static TheoryData<string, string?, string, string> Rewrites => new()
    {
        // No target: the request goes where the catalogue says.
        { "https://content.pebblewing.games/cat/Editor/meadow/data.json", null, "Editor", "https://content.pebblewing.games/cat/Editor/meadow/data.json" },
        // The last folder and the file go under the target's folder and the platform.
        { "https://content.pebblewing.games/cat/Editor/meadow/data.json", "store", "Editor", "https://content.pebblewing.games/store/Editor/meadow/data.json" },
        { "https://elsewhere.example/a/b/c/wren/manifest.json", "store", "Android", "https://content.pebblewing.games/store/Android/wren/manifest.json" },
        // A last folder that is the platform's name, in any case, is not repeated.
        { "https://elsewhere.example/x/android/skins.bundle", "store", "Android", "https://content.pebblewing.games/store/Android/skins.bundle" },
        { "https://elsewhere.example/x/ANDROID/skins.bundle", "store", "Android", "https://content.pebblewing.games/store/Android/skins.bundle" },
        { "https://elsewhere.example/skins.bundle", "store", "Editor", "https://content.pebblewing.games/store/Editor/skins.bundle" },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void A_content_request_is_rebuilt_under_the_chosen_storage_and_the_platforms_name(string address, string? folder, string platform, string sent)
    {
        // A null folder becomes a null target, for which `Rewrite` gives the address back
        // unchanged.
        var target = folder == null ? null : new RemoteRequestPath(Uri.UriSchemeHttps, ContentSources.ContentHost, folder);
        Assert.Equal(sent, RemoteContentRequestHandler.Rewrite(address, target, platform));
    }

    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(false, 2, false)]
    [InlineData(true, 1, true)]
    [InlineData(true, 2, false)]
    [InlineData(true, 7, false)]
    public void The_storage_is_chosen_only_with_its_switch_on_and_a_known_service(bool overrideOn, int service, bool rewritten)
    {
        using var harness = GameHarness.BootGame();
        // The test edits the local config, so it has to wait until start-up has loaded one.
        Assert.True(harness.RunUntil(() => SharedAppConfig.LocalConfig?.GameConfig != null));
        var config = SharedAppConfig.LocalConfig!;
        config.EnableFeatures.OverrideRemoteAssetStorage = overrideOn;
        config.GameConfig.RemoteCloudStorageService = service;

        // Reads the switch and the service number when called, so both must be set before it.
        RemoteCloudStorageLoader.TryToOverrideRemoteCloudStorageService();

        // The catalogue address stays the same in every case; the override acts only on the
        // address a request is sent to.
        Assert.Equal("https://content.pebblewing.games/catalogue/Editor/meadow/data.json", RemoteContentRequestHandler.CatalogueAddress("meadow", "data.json"));
        var sent = rewritten
            ? "https://content.pebblewing.games/" + RemoteCloudStorageLoader.RemoteFolderLocation + "/Editor/meadow/data.json"
            : "https://content.pebblewing.games/catalogue/Editor/meadow/data.json";
        Assert.Equal(sent, RemoteContentRequestHandler.AddressOf("meadow", "data.json", RemoteContentRequestHandler.RequestPath));
    }

    /// <summary>
    /// Whole megabytes of 1,048,576 bytes, plus one: 1,048,575 gives 0 + 1 = 1, and one byte more
    /// gives 1 + 1 = 2. Zero bytes are the exception and need 0.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(1L, 1L)]
    [InlineData(1_048_575L, 1L)]
    [InlineData(1_048_576L, 2L)]
    [InlineData(2_097_151L, 2L)]
    [InlineData(2_097_152L, 3L)]
    public void A_download_needs_its_whole_megabytes_plus_one_and_nothing_for_nothing(long bytes, long megabytes) =>
        Assert.Equal(megabytes, ContentSources.SpaceNeededMegabytes(bytes));

    /// <summary>
    /// The columns are bytes, free megabytes, whether the network is reachable, and the result.
    /// 1,048,576 bytes need 2 megabytes, so 2 free are refused and 3 are enough.
    /// </summary>
    public static TheoryData<long, long, bool, LoadingErrorType> Downloads => new()
    {
        // Nothing to download: neither the network nor the storage is asked.
        { 0L, 0L, false, LoadingErrorType.None },
        { 1_048_575L, 2L, true, LoadingErrorType.None },
        // Free storage equal to the space needed is not enough.
        { 1_048_575L, 1L, true, LoadingErrorType.StorageFullError },
        { 1_048_576L, 2L, true, LoadingErrorType.StorageFullError },
        { 1_048_576L, 3L, true, LoadingErrorType.None },
        { 10L, 100L, false, LoadingErrorType.NetworkAvailabilityError },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void A_download_starts_only_with_a_network_and_more_free_storage_than_it_needs(long bytes, long freeMegabytes, bool reachable, LoadingErrorType expected)
    {
        using var harness = new GameHarness();
        harness.BootWith(_ => { });
        ContentSources.RequestPath = new RemoteRequestPath(Uri.UriSchemeHttps, ContentSources.ContentHost, "dlc");
        var game = GameServices.Service<ContentLinks>();
        // Replaces only the network and free-storage answers. The platform name and game server
        // are carried over from the links already provided.
        GameServices.Current!.Provide(new ContentLinks(() => reachable, game.PlatformName, game.GameServer, () => freeMegabytes));

        var refused = ContentSources.CheckDownload(bytes);

        // Null means the download may start; it is read as `None` so that one comparison serves
        // both outcomes.
        Assert.Equal(expected, refused?.Type ?? LoadingErrorType.None);
        Assert.Equal(expected switch
        {
            LoadingErrorType.StorageFullError => "Storage full : Assets cannot be downloaded",
            LoadingErrorType.NetworkAvailabilityError => "Network not available",
            _ => null,
        }, refused?.Description);
    }

    /// <summary>
    /// The blob is exactly one megabyte and so needs two. Free storage has to be more than that,
    /// which is why 2 is refused and 3 passes.
    /// </summary>
    [Theory]
    [InlineData(2L, LoadingErrorType.StorageFullError)]
    [InlineData(3L, LoadingErrorType.None)]
    public void A_group_of_a_megabyte_comes_down_only_when_the_storage_has_room_for_two(long freeMegabytes, LoadingErrorType expected)
    {
        using var online = OnlineHarness.ForRequests();
        var blob = new byte[1_048_576];
        // A fixed seed gives the same bytes in each run.
        new Random(7).NextBytes(blob);
        online.Server.MapContentGroup("big", new Dictionary<string, byte[]>
        {
            [ContentManifest.FileName] = Encoding.UTF8.GetBytes(Manifest("blob.bin", blob.Length, ContentManifest.Sha256Of(blob))),
            ["blob.bin"] = blob,
        });
        ContentSources.AllowLoopbackForTests();
        ContentSources.RequestPath = new RemoteRequestPath("http", "127.0.0.1", RoutesContent.Folder, online.Server.Port);
        var game = GameServices.Service<ContentLinks>();
        // Must be in place before the load, which asks for the free storage once the manifest has
        // told it the size.
        GameServices.Current!.Provide(new ContentLinks(game.IsNetworkReachable, game.PlatformName, game.GameServer, () => freeMegabytes));

        var loaded = Load(online, new RemoteGroupAssets("big"));

        Assert.Equal(expected, loaded.Response.Type);
        Assert.Equal(expected == LoadingErrorType.None, loaded.Source.ValidateLoad());
        // Refused, the group's files are never asked for: only its manifest was.
        Assert.Equal(expected == LoadingErrorType.None ? 1 : 0, online.Server.RequestsTo(RoutesContent.PathOf("big", "blob.bin")).Count);
    }

    [Fact]
    public void A_lookup_a_group_cannot_answer_is_reported_with_the_name_and_the_group()
    {
        using var online = OnlineHarness.ForRequests();
        online.Server.MapContentGroup("meadow", new Dictionary<string, byte[]>
        {
            [ContentManifest.FileName] = Encoding.UTF8.GetBytes(GoodManifest),
            ["data.json"] = _Data,
        });
        ContentSources.AllowLoopbackForTests();
        ContentSources.RequestPath = new RemoteRequestPath("http", "127.0.0.1", RoutesContent.Folder, online.Server.Port);
        var reports = new List<string>();
        ErrorReport.Reported += reports.Add;
        var source = new RemoteGroupAssets("meadow");

        // Asked before the load, so there is no asset list yet; this gives the first report, and
        // the unknown name after the load gives the second.
        Assert.Null(source.GetAsset("data.json"));
        Load(online, source);
        Assert.NotNull(source.GetAsset("data.json"));
        Assert.Null(source.GetAsset("nothing.json"));

        // The whole list is compared, so the successful lookup in between must not have reported
        // anything.
        Assert.Equal(
            [
                "Get Asset Failed : Asset list is null (assetBundleName meadow)",
                "Get Asset Failed : Asset with name `nothing.json` not found in Bundle `meadow`",
            ],
            reports);
    }

    /// <summary>
    /// Steps the game until the callback has run, since the answer from the server arrives while
    /// the game is being stepped. The deadline turns a load that never answers into a
    /// `TimeoutException` instead of an endless loop. The source is returned with the response so
    /// that callers can look into the bundle.
    /// </summary>
    private static (RemoteGroupAssets Source, AssetLoadingResponse Response) Load(OnlineHarness online, RemoteGroupAssets source)
    {
        AssetLoadingResponse? seen = null;
        source.Load(r => seen = r);
        var deadline = DateTime.UtcNow + OnlineHarness.HangGuard;
        while (seen == null && DateTime.UtcNow < deadline)
        {
            online.Game.Step();
        }
        return (source, seen ?? throw new TimeoutException("no answer from the content server"));
    }
}
