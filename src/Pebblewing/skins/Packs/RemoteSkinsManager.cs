using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>The skin packs' facade: neutral (nothing happens, every answer is false) while no manager is registered.</summary>
public static class RemoteSkinsManager
{
    private sealed class State
    {
        public readonly ComponentSlot<RemoteSkinsManagerComponent> Manager = new();
    }

    public static RemoteSkinsManagerComponent? Manager => GameServices.Of<State>().Manager.Get();

    public static void SetManager(RemoteSkinsManagerComponent? manager) => GameServices.Of<State>().Manager.Set(manager);

    public static void RefreshRemoteSkins() => Manager?.Refresh();

    public static void FetchRemoteSkinAssets() => Manager?.Refresh();

    /// <summary>The first pack naming <paramref name="eventId"/>, enabled or not, decides: its readiness.</summary>
    public static bool IsRemoteSkinPackReadyForLiveEvent(int eventId)
    {
        var manager = Manager;
        if (manager == null)
        {
            return false;
        }
        foreach (var pack in manager.RemoteSkinPacks)
        {
            if (pack.ContainsLiveEventID(eventId))
            {
                return pack.IsReady;
            }
        }
        return false;
    }
}
