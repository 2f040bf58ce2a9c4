using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// The player skin catalogue's facade: every part of the game finds a bird skin by its key here. Neutral until the
/// catalogue component registers at start-up: lookups find nothing and additions are ignored.
/// </summary>
public static class PlayerSkinDatabaseManager
{
    private static PlayerSkinDatabaseService Service => GameServices.Service<PlayerSkinDatabaseService>();

    // Skins are looked up also where no game runs (a reward built on its own): with no host nothing is found.
    private static PlayerSkinDatabaseService? Neutral => GameServices.ServiceOrNull<PlayerSkinDatabaseService>();

    public static PlayerSkinDatabaseManagerComponent? Manager => Neutral?.Manager;

    public static void SetManager(PlayerSkinDatabaseManagerComponent? manager) => Service.SetManager(manager);

    /// <summary>The skin with exactly <paramref name="key"/>; none when no skin has it or no catalogue is registered.</summary>
    public static SkinnableObject? Find(string? key) => Neutral?.Find(key);

    /// <summary>Adds <paramref name="skin"/> unless its key is already held; false when ignored.</summary>
    public static bool Add(SkinnableObject? skin) => Neutral?.Add(skin) ?? false;

    public static void Clear() => Neutral?.Clear();

    /// <summary>Every skin of the catalogue in order; empty while none is registered.</summary>
    public static IReadOnlyList<SkinnableObjectInfo> All => Neutral?.All ?? [];
}

/// <summary>The host's player skin catalogue: the registered catalogue component, and every lookup through it.</summary>
public sealed class PlayerSkinDatabaseService
{
    private readonly ComponentSlot<PlayerSkinDatabaseManagerComponent> _Manager = new();

    public PlayerSkinDatabaseManagerComponent? Manager => _Manager.Get();

    public void SetManager(PlayerSkinDatabaseManagerComponent? manager) => _Manager.Set(manager);

    public SkinnableObject? Find(string? key) => Manager?.PlayerSkinDatabase.Find(key);

    public bool Add(SkinnableObject? skin) => Manager?.PlayerSkinDatabase.Add(skin) ?? false;

    public void Clear() => Manager?.PlayerSkinDatabase.Clear();

    public IReadOnlyList<SkinnableObjectInfo> All => Manager?.PlayerSkinDatabase.Skins ?? [];
}
