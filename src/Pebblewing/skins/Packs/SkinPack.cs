using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>A configuration row of a skin pack, as the pack list keeps itself in step with it.</summary>
public sealed class SkinPackRow : IDatabaseEntry
{
    public SkinPackRow(SkinPackConfig config)
    {
        Config = config ?? new SkinPackConfig();
    }

    public SkinPackConfig Config { get; }

    public int GetID() => Config.ID;
}

/// <summary>A skin pack as the game knows it: its id, the events whose skins it carries, its content name and its state.</summary>
public class SkinPack : IDatabaseEntry
{
    public int ID;
    public string LiveEventIDs = string.Empty;
    public string Name = string.Empty;
    public bool Enabled;
    public bool IsLoading;
    public bool IsReady;

    public int GetID() => ID;

    /// <summary>True when one comma-separated piece of <see cref="LiveEventIDs"/> reads as <paramref name="eventId"/>; pieces that are not numbers are skipped.</summary>
    public bool ContainsLiveEventID(int eventId)
    {
        if (string.IsNullOrWhiteSpace(LiveEventIDs))
        {
            return false;
        }
        foreach (var piece in LiveEventIDs.Split(','))
        {
            if (int.TryParse(piece.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id) && id == eventId)
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>A downloadable skin pack: its content source and what it held once it passed its checks.</summary>
public sealed class RemoteSkinPack : SkinPack, IDatabaseUpdateable, IClonable
{
    public IRuntimeAssets? SkinAssets;
    public readonly List<PebblewingSkinnableObject> SkinObjects = new();
    public readonly List<SkinUnlockRule> SkinUnlockRules = new();
    public readonly List<TaggedSpriteAtlas> SkinSpriteAtlases = new();
    public readonly List<ContentFile> LocalizationFiles = new();

    /// <summary>How many times this pack's content was taken in (a refresh during a download must not make it two).</summary>
    public int Loads { get; internal set; }

    public object Clone() => new RemoteSkinPack();

    public void UpdateData(IDatabaseEntry row)
    {
        if (row is not SkinPackRow { Config: var config })
        {
            return;
        }
        ID = config.ID;
        LiveEventIDs = config.LiveEventID ?? string.Empty;
        Name = config.Name ?? string.Empty;
        Enabled = config.Enabled;
    }

    public override string ToString() => ID + ":" + Name;
}

/// <summary>A pack finished loading, ready or not.</summary>
public abstract class OnSkinPackFinishedLoadingEvent : Observable
{
    protected OnSkinPackFinishedLoadingEvent(RemoteSkinPack pack, bool isReady)
    {
        SkinPack = pack;
        IsReady = isReady;
    }

    public RemoteSkinPack SkinPack { get; }

    public bool IsReady { get; }
}

public sealed class OnSkinPackReadyEvent(RemoteSkinPack pack) : OnSkinPackFinishedLoadingEvent(pack, true);

public sealed class OnSkinPackLoadingFailedEvent(RemoteSkinPack pack) : OnSkinPackFinishedLoadingEvent(pack, false);
