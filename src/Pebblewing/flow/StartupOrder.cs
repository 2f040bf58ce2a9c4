using Pebblewing.Framework;

namespace Pebblewing.Flow;

/// <summary>The order the game manager runs its start-up components in: numbered ones around the unnumbered.</summary>
public static class StartupOrder
{
    /// <summary>Order numbers below this run before the unnumbered components.</summary>
    public const int UnnumberedSlot = 50;

    /// <summary>
    /// Compares two start-up components: numbers ascending, with every unnumbered component after the
    /// numbers below 50 and before those from 50 up.
    /// </summary>
    public static int Compare(object a, object b)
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

    /// <summary>Sorts by <see cref="Compare"/>; equal keys keep their hierarchy order.</summary>
    public static void Sort(List<IGameManagerInitialisationComponent> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        // Insertion sort: stable, and the list is short and sorted once per launch.
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
