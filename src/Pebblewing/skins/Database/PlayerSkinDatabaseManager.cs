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
        public PlayerSkinDatabaseManagerComponent? Manager;
    }

    public static PlayerSkinDatabaseManagerComponent? Manager
    {
        get
        {
            // Before start-up (no host yet) there is no catalogue: nothing is found.
            var s = GameServices.OrNull<State>();
            if (s == null)
            {
                return null;
            }
            if (s.Manager is { IsDestroyed: true })
            {
                s.Manager = null;
            }
            return s.Manager;
        }
    }

    public static void SetManager(PlayerSkinDatabaseManagerComponent? manager) => GameServices.Of<State>().Manager = manager;

    /// <summary>The skin with exactly <paramref name="key"/>; none when no skin has it or no catalogue is registered.</summary>
    public static SkinnableObject? Find(string? key) => Manager?.PlayerSkinDatabase.Find(key);

    /// <summary>Adds <paramref name="skin"/> unless its key is already held; false when ignored.</summary>
    public static bool Add(SkinnableObject? skin) => Manager?.PlayerSkinDatabase.Add(skin) ?? false;

    public static void Clear() => Manager?.PlayerSkinDatabase.Clear();

    /// <summary>Every skin of the catalogue in order; empty while none is registered.</summary>
    public static IReadOnlyList<SkinnableObjectInfo> All => Manager?.PlayerSkinDatabase.Skins ?? [];
}
