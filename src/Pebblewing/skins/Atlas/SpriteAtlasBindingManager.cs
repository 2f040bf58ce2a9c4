using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>A sprite atlas that arrived with downloaded content, found by its tag.</summary>
public sealed class TaggedSpriteAtlas
{
    public TaggedSpriteAtlas(string tag, SpriteAtlas atlas)
    {
        Tag = tag ?? string.Empty;
        Atlas = atlas;
    }

    public string Tag { get; }

    public SpriteAtlas Atlas { get; }
}

/// <summary>
/// Answers requests for sprite atlases that are not part of the installed game: a request waits under its tag
/// (the first request of a tag wins) until an atlas with that tag is handed over, then it is answered once. An atlas
/// nobody waits for is not kept; its owner hands it over again later.
/// </summary>
public sealed class SpriteAtlasBindingManager : SingletonBehaviour<SpriteAtlasBindingManager>
{
    public const string REMOTE_LEVEL_THEME_SPRITE_ATLAS = "LiveEventLevelThemeSpriteAtlas";

    public const string CallbackAppliedLogLine = "-=-=-=-=-=-=-=-=-=->>> CALLBACK APPLIED FOR SPRITEATLAS: ";

    private readonly Dictionary<string, Action<SpriteAtlas>> _SpriteAtlasRequestCallbacks = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Action<SpriteAtlas>> SpriteAtlasRequestCallbacks => _SpriteAtlasRequestCallbacks;

    /// <summary>Holds <paramref name="callback"/> until an atlas tagged <paramref name="tag"/> arrives; false when one already waits.</summary>
    public bool RequestAtlas(string tag, Action<SpriteAtlas> callback)
    {
        if (string.IsNullOrEmpty(tag) || callback == null)
        {
            return false;
        }
        return _SpriteAtlasRequestCallbacks.TryAdd(tag, callback);
    }

    public void ApplyRemoteSpriteAtlases(IReadOnlyList<TaggedSpriteAtlas>? atlases)
    {
        if (atlases == null)
        {
            return;
        }
        foreach (var atlas in atlases)
        {
            ApplyRemoteSpriteAtlas(atlas);
        }
    }

    public void ApplyRemoteSpriteAtlas(TaggedSpriteAtlas? atlas)
    {
        if (atlas == null || !_SpriteAtlasRequestCallbacks.Remove(atlas.Tag, out var callback))
        {
            return;
        }
        Log.Verbose(nameof(SpriteAtlasBindingManager), CallbackAppliedLogLine + atlas.Tag);
        callback(atlas.Atlas);
    }
}
