using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// Holds the player skin catalogue from start-up on (order 57, before the skin rules and the skin packs). Skins a
/// downloaded pack adds live in memory until the game ends.
/// </summary>
public sealed class PlayerSkinDatabaseManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    private SkinnableObjectDatabase? _PlayerSkinDatabaseDefault;

    public int InitializationOrder => (int)InitializationOrderList.SkinDatabaseManager;

    /// <summary>The authored catalogue, built on first use; a test may hand in its own before start-up.</summary>
    public SkinnableObjectDatabase PlayerSkinDatabaseDefault
    {
        get => _PlayerSkinDatabaseDefault ??= PlayerSkinCatalogue.Build();
        set => _PlayerSkinDatabaseDefault = value;
    }

    /// <summary>The catalogue in use (additions change it in memory only).</summary>
    public SkinnableObjectDatabase PlayerSkinDatabase => PlayerSkinDatabaseDefault;

    public IEnumerator InitialiseComponent()
    {
        PlayerSkinDatabaseManager.SetManager(this);
        yield break;
    }

    protected override void OnDestroy()
    {
        if (PlayerSkinDatabaseManager.Manager == this)
        {
            PlayerSkinDatabaseManager.SetManager(null);
        }
    }
}
