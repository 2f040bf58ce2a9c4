using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>One image of a skin: its icon or its egg's icon (a sprite name of the game's atlas), or none.</summary>
public readonly record struct PlayerSkinPreview(string? Sprite);

/// <summary>The icon service: a start-up component without state besides its registration.</summary>
public sealed class SkinPreviewManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public IEnumerator InitialiseComponent()
    {
        SkinPreviewManager.SetManager(this);
        yield break;
    }

    protected override void OnDestroy() => SkinPreviewManager.Unregister(this);
}

/// <summary>
/// Finds a bird skin's icon or egg icon by skin key and hands it to the caller at once. A key that names no bird
/// skin gives an empty image rather than an error. Does nothing while no component is registered.
/// </summary>
public static class SkinPreviewManager
{
    private static SkinPreviewService Service => GameServices.Service<SkinPreviewService>();

    public static void SetManager(SkinPreviewManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(SkinPreviewManagerComponent manager) => Service.Unregister(manager);

    public static void LoadPlayerSkinIcon(string? skinKey, Action<PlayerSkinPreview>? loaded) => Service.LoadPlayerSkinIcon(skinKey, loaded);

    public static void LoadPlayerEggSkinIcon(string? skinKey, Action<PlayerSkinPreview>? loaded) => Service.LoadPlayerEggSkinIcon(skinKey, loaded);
}

/// <summary>The host's icon service: the registered icon component, and the icons handed out while it is there.</summary>
public sealed class SkinPreviewService
{
    private readonly ComponentSlot<SkinPreviewManagerComponent> _Manager = new();

    private SkinPreviewManagerComponent? Manager => _Manager.Get();

    public void SetManager(SkinPreviewManagerComponent? manager) => _Manager.Set(manager);

    internal void Unregister(SkinPreviewManagerComponent manager) => _Manager.Release(manager);

    public void LoadPlayerSkinIcon(string? skinKey, Action<PlayerSkinPreview>? loaded)
    {
        if (Manager != null)
        {
            loaded?.Invoke(new PlayerSkinPreview((PlayerSkinDatabaseManager.Find(skinKey) as PebblewingSkinnableObject)?.IconSprite));
        }
    }

    public void LoadPlayerEggSkinIcon(string? skinKey, Action<PlayerSkinPreview>? loaded)
    {
        if (Manager != null)
        {
            loaded?.Invoke(new PlayerSkinPreview((PlayerSkinDatabaseManager.Find(skinKey) as PebblewingSkinnableObject)?.EggIconSprite));
        }
    }
}
