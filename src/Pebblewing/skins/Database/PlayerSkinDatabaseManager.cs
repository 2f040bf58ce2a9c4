using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// The player skin catalogue's facade: every part of the game finds a bird skin by its key here. Neutral until the
/// catalogue component registers at start-up: lookups find nothing and additions are ignored.
/// </summary>
public static class PlayerSkinDatabaseManager
{
    private sealed class State
    {
        public readonly ComponentSlot<PlayerSkinDatabaseManagerComponent> Manager = new();
    }

    // Before start-up (no host yet) there is no catalogue: nothing is found.
    public static PlayerSkinDatabaseManagerComponent? Manager => GameServices.OrNull<State>()?.Manager.Get();

    public static void SetManager(PlayerSkinDatabaseManagerComponent? manager) => GameServices.Of<State>().Manager.Set(manager);

    /// <summary>The skin with exactly <paramref name="key"/>; none when no skin has it or no catalogue is registered.</summary>
    public static SkinnableObject? Find(string? key) => Manager?.PlayerSkinDatabase.Find(key);

    /// <summary>Adds <paramref name="skin"/> unless its key is already held; false when ignored.</summary>
    public static bool Add(SkinnableObject? skin) => Manager?.PlayerSkinDatabase.Add(skin) ?? false;

    public static void Clear() => Manager?.PlayerSkinDatabase.Clear();

    /// <summary>Every skin of the catalogue in order; empty while none is registered.</summary>
    public static IReadOnlyList<SkinnableObjectInfo> All => Manager?.PlayerSkinDatabase.Skins ?? [];
}
