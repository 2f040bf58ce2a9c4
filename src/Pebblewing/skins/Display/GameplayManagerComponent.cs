using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Skins;

/// <summary>
/// The displays used during play: the bird's skin, the house, and the title screen's bird head. It loads the
/// equipped bird skin once start-up is complete and swaps skins when the hub asks. A key that names no bird skin
/// shows the default bird, "player.chicken", with its eggs.
/// </summary>
public sealed class GameplayManagerComponent : SingletonBehaviour<GameplayManagerComponent>
{
    public const string DEFAULT_PLAYER_SKIN_ID = SkinProgressionData.DEFAULT_PLAYER_SKIN_ID;

    /// <summary>The bird head shown on the title screen; scene data, none until the title has one.</summary>
    public SceneObject? PebblewingHead;

    /// <summary>The house's display object; scene data, none until the house lands.</summary>
    public SceneObject? HouseDisplay;

    private string? _CurrentPlayerSkinKey;
    private string? _CurrentHouseSkinKey;
    private string _ShownPlayerSkinKey = DEFAULT_PLAYER_SKIN_ID;
    private bool _ShouldForceEnableHouseDisplay;
    private bool _ForceEnableHouseDisplayValue;
    private Action<GameManagerComponent>? _OnInitialisationComplete;

    /// <summary>The bird skin key last asked for through <see cref="ChangePlayerSkin"/>; none at first.</summary>
    public string? CurrentPlayerSkinKey => _CurrentPlayerSkinKey;

    /// <summary>The skin the bird shows: the key asked for when it is a known bird skin, else the default bird.</summary>
    public string ShownPlayerSkinKey => _ShownPlayerSkinKey;

    /// <summary>The house skin key last asked for; none at first.</summary>
    public string? CurrentHouseSkinKey => _CurrentHouseSkinKey;

    /// <summary>How many times a bird skin was loaded.</summary>
    public int PlayerSkinLoads { get; private set; }

    protected override void OnEnable()
    {
        _OnInitialisationComplete ??= OnInitialisationComplete;
        GameManager.InitialisationComplete += _OnInitialisationComplete;
    }

    protected override void OnDisable() => GameManager.InitialisationComplete -= _OnInitialisationComplete;

    private void OnInitialisationComplete(GameManagerComponent manager)
    {
        var key = PersistenceManager.GetCurrentSaveFile()?.SkinProgressionData.CurrentPlayerSkin;
        LoadPlayerSkin(key);
        EnableHouseDisplay(true);
    }

    /// <summary>Shows bird skin <paramref name="key"/>: when it differs from the last one asked for, or when forced.</summary>
    public void ChangePlayerSkin(string? key, bool forceReload)
    {
        if (!forceReload && (key == null || key == _CurrentPlayerSkinKey))
        {
            return;
        }
        _CurrentPlayerSkinKey = key;
        LoadPlayerSkin(key);
    }

    /// <summary>True when <paramref name="key"/> is not the house skin last asked for.</summary>
    public bool NeedToLoadHouseAsset(string? key) => key != _CurrentHouseSkinKey;

    /// <summary>
    /// Shows house skin <paramref name="key"/> in the house's display slot; none is ignored, and a key that names no
    /// house changes nothing on screen.
    /// </summary>
    public void ChangeHouseSkin(string? key)
    {
        if (key == null)
        {
            return;
        }
        _CurrentHouseSkinKey = key;
        var skin = HouseSkinFinder.Current.Find(key);
        var slot = HouseDisplay?.GetComponent<SkinnableDisplayComponent>();
        if (skin?.Asset != null && slot != null)
        {
            slot.Show(skin.Asset, false);
        }
    }

    /// <summary>Shows or hides the house; a forced visibility wins over <paramref name="show"/>.</summary>
    public void EnableHouseDisplay(bool show)
    {
        var visible = _ShouldForceEnableHouseDisplay ? _ForceEnableHouseDisplayValue : show;
        HouseDisplay?.SetActive(visible);
    }

    /// <summary>Forces the house's visibility (the mini-game tutorial hides it) until forced again.</summary>
    public void ForceEnableHouseDisplay(bool force, bool value)
    {
        _ShouldForceEnableHouseDisplay = force;
        _ForceEnableHouseDisplayValue = value;
        EnableHouseDisplay(value);
    }

    /// <summary>Shows or hides the title screen's bird head.</summary>
    public void EnablePebblewingHead(bool show) => PebblewingHead?.SetActive(show);

    /// <summary>Where the bird's display is.</summary>
    public Vector2 PlayerPosition => RunSession.Current.Player?.Transform.Position ?? Vector2.Zero;

    /// <summary>The bird's display slot; none before the bird exists.</summary>
    public SkinnableDisplayComponent? PlayerDisplay => PlayerSlot();

    // The equipped key's skin (the default bird when the key is missing or names no bird skin) dresses the bird, and
    // the pooled eggs and bullets from their next spawn: normal, special and ordered eggs by the skin's own templates.
    private void LoadPlayerSkin(string? key)
    {
        var skin = PlayerSkinDatabaseManager.Find(key) as PebblewingSkinnableObject
            ?? PlayerSkinDatabaseManager.Find(DEFAULT_PLAYER_SKIN_ID) as PebblewingSkinnableObject;
        _ShownPlayerSkinKey = skin?.SkinKey ?? DEFAULT_PLAYER_SKIN_ID;
        var player = RunSession.Current.Player;
        if (player != null)
        {
            player.Laying.CurrentEggType = skin?.EggType ?? EggType.Normal;
        }
        PlayerGhostHandler.ClearPlayerGhosts();
        PlayerSkinLoads++;
        if (skin == null)
        {
            return;
        }
        var slot = PlayerSlot();
        slot?.Show(skin.Asset, false);
        // The worn look's animator drives the bird from now on, and its ghosts wear the same look.
        var display = slot?.CurrentDisplay;
        player?.SceneObject.GetComponent<PlayerAnimationHandler>()?.OnPlayerSkinLoaded(display);
        var template = skin.Asset;
        var ghosts = PlayerGhostHandler.Manager;
        if (ghosts != null && template != null)
        {
            ghosts.PlayerGhost = parent => template.Instantiate(parent, PlayerGhostHandlerComponent.GhostSortingOrder);
        }
        EggPoolManager.ChangeEggSkins(skin.EggAsset?.EggLook, skin.SpecialEggAsset?.EggLook, OrderedLooks(skin));
        BulletPoolManager.ChangeBulletSkin(skin.BulletAsset != null ? skin.SkinKey : null);
    }

    private static EggLook[]? OrderedLooks(PebblewingSkinnableObject skin)
    {
        var templates = skin.OrderedEggAsset;
        if (templates == null || templates.Count == 0)
        {
            return null;
        }
        var looks = new EggLook[templates.Count];
        for (var i = 0; i < looks.Length; i++)
        {
            looks[i] = templates[i].EggLook;
        }
        return looks;
    }

    // The bird is built showing the default bird; its slot takes that sprite as the default skin's display, so the
    // default bird is never rebuilt and looks exactly as it was made.
    private static SkinnableDisplayComponent? PlayerSlot()
    {
        var holder = RunSession.Current.Player?.DisplayObject;
        if (holder == null)
        {
            return null;
        }
        var slot = holder.GetComponent<SkinnableDisplayComponent>();
        if (slot != null)
        {
            return slot;
        }
        slot = holder.AddComponent<SkinnableDisplayComponent>();
        var chicken = PlayerSkinDatabaseManager.Find(DEFAULT_PLAYER_SKIN_ID);
        var built = holder.Children.Count > 0 ? holder.Children[0] : null;
        if (chicken?.Asset != null && built != null)
        {
            slot.Adopt(chicken.Asset, built);
        }
        return slot;
    }
}

/// <summary>Where house skins are found by key (the house's catalogue), handed to the displays by the composition root.</summary>
public sealed class HouseSkinFinder
{
    public HouseSkinFinder(Func<string, SkinnableObject?> find) => Find = find ?? throw new ArgumentNullException(nameof(find));

    /// <summary>The live host's finder.</summary>
    public static HouseSkinFinder Current => GameServices.Service<HouseSkinFinder>();

    /// <summary>The house skin of a key; none when the key names no house.</summary>
    public Func<string, SkinnableObject?> Find { get; }
}
