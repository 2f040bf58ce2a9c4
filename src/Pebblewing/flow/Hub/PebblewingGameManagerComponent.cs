using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Flow;

/// <summary>
/// The game's own game manager: the hub's manager component, and start-up components run sorted by their order
/// numbers.
/// </summary>
public class PebblewingGameManagerComponent : GameManagerComponent
{
    /// <summary>Order numbers below this run before the unnumbered components.</summary>
    public const int UnnumberedSlot = 50;

    // What the run, the levels and the screens tell on the bus reaches the hub through these while this is the
    // registered manager.
    private readonly RunFlowListeners _Listeners = new();

    protected override List<IGameManagerInitialisationComponent> ComponentsToInitialize()
    {
        // The hub runs its routines here whenever the persistent game context is gone (or not yet there), and
        // stops the win sequence here: without this registration those routines would have no host at all.
        PebblewingGameManager.SetManager(this);
        _Listeners.Subscribe();
        var list = base.ComponentsToInitialize();
        SortForStartup(list);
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
        _Listeners.Unsubscribe();
        PebblewingGameManager.Unregister(this);
        if (wasRegistered)
        {
            PopupManager.Deinit();
        }
    }

    /// <summary>
    /// Compares two start-up components: numbers ascending, with every unnumbered component after the
    /// numbers below 50 and before those from 50 up.
    /// </summary>
    public static int CompareStartupOrder(object a, object b)
    {
        var aOrder = a as IGameManagerInitializationOrder;
        var bOrder = b as IGameManagerInitializationOrder;
        if (aOrder != null && bOrder != null)
        {
            return aOrder.InitializationOrder.CompareTo(bOrder.InitializationOrder);
        }

        if (aOrder != null)
        {
            return aOrder.InitializationOrder < UnnumberedSlot ? -1 : 1;
        }

        if (bOrder != null)
        {
            return bOrder.InitializationOrder < UnnumberedSlot ? 1 : -1;
        }

        return 0;
    }

    /// <summary>Sorts by <see cref="CompareStartupOrder"/>; equal keys keep their hierarchy order.</summary>
    public static void SortForStartup(List<IGameManagerInitialisationComponent> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        // Insertion sort: stable, and the list is short and sorted once per launch.
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && CompareStartupOrder(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
