using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Screens;

namespace Pebblewing.Flow;

/// <summary>
/// The game's own game manager: the hub's manager component, and start-up components run sorted by their order
/// numbers (<see cref="StartupOrder"/>).
/// </summary>
public class PebblewingGameManagerComponent : GameManagerComponent
{
    protected override List<IGameManagerInitialisationComponent> ComponentsToInitialize()
    {
        // The hub runs its routines here whenever the persistent game context is gone (or not yet there), and
        // stops the win sequence here: without this registration those routines would have no host at all. The
        // run's flows hear the bus from now on, while this is the registered manager.
        RunFlows.Current.Register(this);
        var list = base.ComponentsToInitialize();
        StartupOrder.Sort(list);
        return list;
    }

    protected override void OnInitialisationComplete()
    {
        base.OnInitialisationComplete();
        PopupManager.Init();
        QualityManager.SetTargetFps();
    }

    protected override void OnDestroy()
    {
        // A duplicate from a later scene destroys itself at once; the popup registry belongs to the
        // registered manager, so only its teardown closes it.
        var wasRegistered = ReferenceEquals(GameManager.Manager, this);
        base.OnDestroy();
        RunFlows.Current.Unregister(this);
        if (wasRegistered)
        {
            PopupManager.Deinit();
        }
    }
}
