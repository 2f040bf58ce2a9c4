using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>The skin packs' facade: neutral (nothing happens, every answer is false) while no manager is registered.</summary>
public static class RemoteSkinsManager
{
    private static RemoteSkinsService Service => GameServices.Service<RemoteSkinsService>();

    public static RemoteSkinsManagerComponent? Manager => Service.Manager;

    public static void SetManager(RemoteSkinsManagerComponent? manager) => Service.SetManager(manager);

    public static void RefreshRemoteSkins() => Service.Refresh();

    public static void FetchRemoteSkinAssets() => Service.Refresh();

    /// <summary>The first pack naming <paramref name="eventId"/>, enabled or not, decides: its readiness.</summary>
    public static bool IsRemoteSkinPackReadyForLiveEvent(int eventId) => Service.IsRemoteSkinPackReadyForLiveEvent(eventId);
}

/// <summary>The host's skin packs: the registered pack manager, and what is asked of its packs.</summary>
public sealed class RemoteSkinsService
{
    private readonly ComponentSlot<RemoteSkinsManagerComponent> _Manager = new();

    public RemoteSkinsManagerComponent? Manager => _Manager.Get();

    public void SetManager(RemoteSkinsManagerComponent? manager) => _Manager.Set(manager);

    public void Refresh() => Manager?.Refresh();

    public bool IsRemoteSkinPackReadyForLiveEvent(int eventId)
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
