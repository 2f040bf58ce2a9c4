using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Run;

namespace Pebblewing.Skins;

/// <summary>
/// Keeps one pack per configured row and loads each enabled pack from its content source. A pack is data only:
/// its files are checked against the manifest by the source, then every skin must be complete (display, eggs as its
/// egg type needs, bullet, sprite page and egg preview) and every rule must reward one of its skins. A pack that
/// fails is dropped whole and reported; the game plays on and the next refresh tries again. A ready pack adds its
/// skins and rules once and merges its sprite pages into the game's atlas once, so its skins draw like the others.
/// </summary>
public sealed class RemoteSkinsManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder, IDatabase
{
    public const string CacheClearedFlagKey = "did_clear_all_cache_flag_key";
    public const string FailedReport = "Failed to Load Skins";
    public const string MissingAssetLogLine = "-=-=-=-=-=-=->>>> Remote Skins Manager - missing asset from assetbundle: ";
    public const string MissingRuleSkinLogLine = "MISSING SKINNABLE OBJECT FOR RULE: ";

    private readonly List<RemoteSkinPack> _RemoteSkinPacks = new();
    private readonly HashSet<string> _MergedPages = new(StringComparer.Ordinal);
    private List<SkinPackRow> _Rows = new();
    private readonly Dictionary<RemoteSkinPack, string> _EventIdsBefore = new();
    private Action<ConfigUpdatedEvent>? _OnConfigUpdated;

    public IReadOnlyList<RemoteSkinPack> RemoteSkinPacks => _RemoteSkinPacks;

    public bool IsSetupFinished { get; private set; }

    public int InitializationOrder => (int)InitializationOrderList.RemoteSkinsManager;

    public int GetDatabaseEntriesCount() => _RemoteSkinPacks.Count;

    public int GetNewDatabaseEntriesCount() => _Rows.Count;

    public IEnumerator InitialiseComponent()
    {
        // Content is downloaded into memory and checked on every load; there is no cache to clear, only the flag.
        if (!PrefsUtil.GetBool(CacheClearedFlagKey, false))
        {
            PrefsUtil.SetBool(CacheClearedFlagKey, true);
        }
        RemoteSkinsManager.SetManager(this);
        Refresh();
        // A configuration that arrives after start-up may name other events for a pack: the list follows it.
        _OnConfigUpdated = _ => Refresh();
        ConfigUpdatedEvent.AddObserver(_OnConfigUpdated);
        yield break;
    }

    // Back from the background, the packs are tried again (once the first refresh has run).
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && IsSetupFinished)
        {
            Refresh();
        }
    }

    protected override void OnDestroy()
    {
        ConfigUpdatedEvent.RemoveObserver(_OnConfigUpdated);
        if (RemoteSkinsManager.Manager == this)
        {
            RemoteSkinsManager.SetManager(null);
        }
    }

    /// <summary>Brings the pack list in step with the rows and loads every enabled pack that is not ready and not loading.</summary>
    public void Refresh()
    {
        _Rows = new List<SkinPackRow>();
        foreach (var config in SharedAppConfig.LocalConfig?.SkinPackConfig ?? [])
        {
            if (config != null)
            {
                _Rows.Add(new SkinPackRow(config));
            }
        }
        var baseEntry = _RemoteSkinPacks.Count > 0 ? _RemoteSkinPacks[0] : new RemoteSkinPack();
        _EventIdsBefore.Clear();
        foreach (var pack in _RemoteSkinPacks)
        {
            _EventIdsBefore[pack] = pack.LiveEventIDs;
        }
        DynamicDatabaseHelper.UpdateDatabase(_RemoteSkinPacks, _Rows, baseEntry);
        // A ready pack that now names other events is announced again, so an event it now belongs to can start.
        foreach (var pack in _RemoteSkinPacks.ToArray())
        {
            if (pack.IsReady && _EventIdsBefore.TryGetValue(pack, out var before) && before != pack.LiveEventIDs)
            {
                GlobalObserver.NotifyObservers(new OnSkinPackReadyEvent(pack));
            }
        }
        foreach (var pack in _RemoteSkinPacks)
        {
            if (!pack.Enabled)
            {
                continue;
            }
            if (pack.SkinAssets == null)
            {
                RemoteCloudStorageLoader.TryToOverrideRemoteCloudStorageService();
                pack.SkinAssets = RuntimeAssetBundles.GetAssets(ContentSources.PackSource, pack.Name);
            }
            if (pack.IsReady)
            {
                ApplyAtlases(pack);
            }
        }
        // A pack still downloading keeps its flag: a refresh in the middle must not start a second load of it.
        foreach (var pack in _RemoteSkinPacks.ToArray())
        {
            if (pack.Enabled && !pack.IsReady)
            {
                Load(pack);
            }
        }
        IsSetupFinished = true;
    }

    private void Load(RemoteSkinPack pack)
    {
        if (pack.IsLoading)
        {
            return;
        }
        pack.IsLoading = true;
        if (pack.SkinAssets == null)
        {
            Finish(pack, AssetLoadingResponse.Failed(LoadingErrorType.RuntimeAssetsError, "Runtime Assets is null"));
            return;
        }
        pack.SkinAssets.Load(response => Finish(pack, response));
    }

    private void Finish(RemoteSkinPack pack, AssetLoadingResponse response)
    {
        pack.IsLoading = false;
        if (pack.IsReady)
        {
            return;
        }
        pack.IsReady = response.Success && Check(pack);
        Log.Verbose(nameof(RemoteSkinsManager), pack.Name + " " + response.Success + " " + response.Type + " " + response.Description);
        if (pack.IsReady)
        {
            pack.Loads++;
            Bind(pack);
            GlobalObserver.NotifyObservers(new OnSkinPackReadyEvent(pack));
            return;
        }
        // Nothing of a failed pack stays: its lists are emptied and its source lets go of the files.
        Forget(pack);
        GlobalObserver.NotifyObservers(new OnSkinPackLoadingFailedEvent(pack));
        if (response.Type is not (LoadingErrorType.StorageFullError or LoadingErrorType.NetworkAvailabilityError or LoadingErrorType.RuntimeAssetsError or LoadingErrorType.KeyException))
        {
            ErrorLog.LogError(FailedReport, new Dictionary<string, object?>
            {
                ["SkinPackID"] = pack.ID,
                ["SkinPackName"] = pack.Name,
                ["success"] = response.Success,
                ["isReady"] = false,
                ["errorDesc"] = response.Description,
            });
        }
    }

    private static void Forget(RemoteSkinPack pack)
    {
        pack.SkinObjects.Clear();
        pack.SkinUnlockRules.Clear();
        pack.SkinSpriteAtlases.Clear();
        pack.LocalizationFiles.Clear();
        pack.SkinAssets?.Unload();
    }

    // The readiness check: every step runs; atlases, skins and rules must pass.
    private static bool Check(RemoteSkinPack pack)
    {
        pack.SkinObjects.Clear();
        pack.SkinUnlockRules.Clear();
        pack.SkinSpriteAtlases.Clear();
        pack.LocalizationFiles.Clear();
        var content = SkinPackContent.Read(pack.SkinAssets?.GetAsset(SkinPackContent.DataFileName), out var problem);
        if (content == null)
        {
            Log.Verbose(nameof(RemoteSkinsManager), MissingAssetLogLine + problem);
            return false;
        }
        pack.SkinSpriteAtlases.AddRange(content.Atlases);
        var atlases = pack.SkinSpriteAtlases.Count > 0;
        var skins = CheckSkins(pack, content);
        var rules = CheckRules(pack, content);
        pack.LocalizationFiles.AddRange(pack.SkinAssets!.GetAssetsOfType(".txt"));
        if (pack.LocalizationFiles.Count == 0)
        {
            Log.Verbose(nameof(RemoteSkinsManager), "MISSING LOCALIZAITON FILES");
        }
        return atlases && skins && rules;
    }

    // A pack's texts only add terms: a line naming a term the game already has is left out, so no pack rewrites the game's words.
    private static void AddTexts(RemoteSkinPack pack)
    {
        var store = LocalisationManager.Store;
        var texts = new List<string?>();
        foreach (var file in pack.LocalizationFiles)
        {
            var text = LanguageTableFile.Decode(file.Bytes);
            var code = LanguageTableFile.ReadCode(text);
            if (code == null)
            {
                continue;
            }
            var kept = new System.Text.StringBuilder("#localization.key = " + code + "\n");
            foreach (var (term, value) in LanguageTableFile.Entries(text))
            {
                if (store.TableOf(code)?.Contains(term) != true && store.Fallback?.Contains(term) != true)
                {
                    kept.Append(term).Append(" = ").Append(value.Replace("\n", "\\n", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal)).Append('\n');
                }
            }
            texts.Add(kept.ToString());
        }
        store.MergeFiles(texts);
    }

    private static bool CheckSkins(RemoteSkinPack pack, SkinPackContent content)
    {
        if (content.Skins.Count == 0)
        {
            return false;
        }
        foreach (var skin in content.Skins)
        {
            var k = skin.SkinKey;
            if (string.IsNullOrEmpty(k))
            {
                return false;
            }
            var display = Template(content, k);
            var eggs = content.Templates.FindAll(t => t.Name.Contains(k + ".eggs", StringComparison.Ordinal));
            var bullet = Template(content, k + ".bullet");
            var atlas = pack.SkinSpriteAtlases.Find(a => a.Tag == k + ".spritepack.sd");
            var preview = atlas?.Atlas.Get(k + ".eggpreview");
            var missing = display == null ? k : bullet == null ? k + ".bullet" : atlas == null ? k + ".spritepack.sd" : preview == null ? k + ".eggpreview" : null;
            if (missing != null)
            {
                Log.Verbose(nameof(RemoteSkinsManager), MissingAssetLogLine + missing);
                return false;
            }
            switch (skin.EggType)
            {
                case EggType.SpecialEgg when eggs.Count >= 2:
                    skin.SetSpecialEggAsset(eggs[0]).SetEggAsset(eggs[1]);
                    break;
                case EggType.OrderedEgg:
                    skin.SetOrderedEggAsset(eggs);
                    break;
                case EggType.Normal when eggs.Count >= 1:
                    skin.SetEggAsset(eggs[0]);
                    break;
                default:
                    return false;
            }
            // A pack skin is drawn by its one sprite in every pose; the poses still bob, squash and turn it.
            skin.SetAsset(display!.AsAnimatedBird());
            skin.SetBulletAsset(bullet).SetEggIconSprite(preview!.Name);
            pack.SkinObjects.Add(skin);
        }
        return true;
    }

    private static bool CheckRules(RemoteSkinPack pack, SkinPackContent content)
    {
        if (content.Rules.Count == 0)
        {
            return false;
        }
        foreach (var rule in content.Rules)
        {
            var skin = pack.SkinObjects.Find(s => string.Equals(s.SkinKey, rule.SecretSkinKey, StringComparison.Ordinal));
            if (skin == null)
            {
                Log.Verbose(nameof(RemoteSkinsManager), MissingRuleSkinLogLine + rule.RuleID);
                return false;
            }
            rule.SetPlayerSkinAsset(SkinReward.Player(skin.SkinKey));
            pack.SkinUnlockRules.Add(rule);
        }
        return true;
    }

    private static SkinDisplayTemplate? Template(SkinPackContent content, string name) =>
        content.Templates.Find(t => string.Equals(t.Name, name, StringComparison.Ordinal));

    private void Bind(RemoteSkinPack pack)
    {
        ApplyAtlases(pack);
        if (pack.SkinObjects.Count == 0)
        {
            Log.Verbose(nameof(RemoteSkinsManager), "_SkinObjects is null or empty! Will not update skin database");
        }
        foreach (var skin in pack.SkinObjects)
        {
            PlayerSkinDatabaseManager.Add(skin);
        }
        AddTexts(pack);
        if (pack.SkinUnlockRules.Count == 0)
        {
            Log.Verbose(nameof(RemoteSkinsManager), "_SkinUnlockRules is null or empty! Will not update skin progression database");
            return;
        }
        foreach (var rule in pack.SkinUnlockRules)
        {
            SkinUnlockRuleDatabaseManager.UpdateNewRuleWithConfig(rule);
            SkinProgressionManager.UpdateNewRuleProgress(rule, false);
            SkinUnlockRuleDatabaseManager.AddRule(rule);
        }
        SkinUnlockRuleDatabaseManager.GenerateSubBuckets();
        SkinUnlockRuleDatabaseManager.Sort();
    }

    // Pages go to waiting atlas requests each time, and into the game's atlas once, so pack sprites draw.
    private void ApplyAtlases(RemoteSkinPack pack)
    {
        if (pack.SkinSpriteAtlases.Count == 0)
        {
            return;
        }
        SpriteAtlasBindingManager.Instance.ApplyRemoteSpriteAtlases(pack.SkinSpriteAtlases);
        foreach (var page in pack.SkinSpriteAtlases)
        {
            var atlas = Graphics.Atlas;
            if (atlas != null && _MergedPages.Add(page.Tag))
            {
                Graphics.Atlas = AtlasBuilder.Append(atlas, page.Atlas);
            }
        }
    }
}
