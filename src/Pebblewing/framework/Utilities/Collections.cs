namespace Pebblewing.Framework;

/// <summary>A list with a random pick.</summary>
public sealed class RandomizedList<T>
{
    public List<T> List;

    public RandomizedList()
    {
        List = new List<T>();
    }

    public RandomizedList(T item)
    {
        List = new List<T> { item };
    }

    public RandomizedList(IEnumerable<T> items)
    {
        List = new List<T>(items);
    }

    /// <summary>The list's count; writing it does nothing.</summary>
    public int Count
    {
        get => List.Count;
#pragma warning disable CA1044, IDE0060
        set { }
#pragma warning restore CA1044, IDE0060
    }

    /// <summary>The fallback for an empty list, else the element at ⌊r × count⌋ (the last one when r is 1).</summary>
    public T RandomElement(T fallback)
    {
        var count = List.Count;
        if (count == 0)
        {
            return fallback;
        }

        if (count == 1)
        {
            return List[0];
        }

        var index = (int)Math.Floor(GameRandom.Value * count);
        if (index >= count)
        {
            index = count - 1;
        }

        if (index < 0)
        {
            index = 0;
        }

        return List[index];
    }
}

/// <summary>Shuffles a copy of a list.</summary>
public static class FisherYatesShuffle
{
    /// <summary>
    /// A shuffled copy; the given list is unchanged. Seeded with the millisecond of the current local time,
    /// so two shuffles of equal lists within one millisecond give the same order.
    /// </summary>
    public static List<T> Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var copy = new List<T>(list);
        var random = new Random(DateTime.Now.Millisecond);
        for (var i = copy.Count; i >= 2; i--)
        {
            var k = random.Next(0, i);
            (copy[k], copy[i - 1]) = (copy[i - 1], copy[k]);
        }
        return copy;
    }
}

/// <summary>List shortcuts.</summary>
public static class ListExtension
{
    public static List<T> Shuffle<T>(this IList<T> list) => FisherYatesShuffle.Shuffle(list);

    /// <summary>None for an empty list, else a uniformly drawn element.</summary>
    public static T? GetRandomItem<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Count == 0 ? default : list[GameRandom.Range(0, list.Count)];
    }

    public static bool AddOnce<T>(this IList<T> list, T item)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Contains(item))
        {
            return false;
        }

        list.Add(item);
        return true;
    }

    public static bool InsertOnce<T>(this IList<T> list, int index, T item)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Contains(item))
        {
            return false;
        }

        list.Insert(index, item);
        return true;
    }

    public static bool IsEmpty<T>(this ICollection<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Count == 0;
    }

    public static T? GetFirstItem<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Count == 0 ? default : list[0];
    }

    public static T? GetLastItem<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Count == 0 ? default : list[^1];
    }

    public static bool TryGetItemAt<T>(this IList<T> list, int index, out T? item)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (index >= 0 && index < list.Count)
        {
            item = list[index];
            return true;
        }
        item = default;
        return false;
    }
}

/// <summary>Queue shortcuts.</summary>
public static class QueueExtenstion
{
    public static bool IsEmpty<T>(this Queue<T> queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        return queue.Count == 0;
    }

    /// <summary>The next element, or none when the queue is empty.</summary>
    public static T? DequeueSafely<T>(this Queue<T> queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        return queue.TryDequeue(out var item) ? item : default;
    }
}

/// <summary>Map conversions.</summary>
public static class CollectionUtil
{
    /// <summary>A map from each key's text form to its value; two keys with the same text form are an argument error.</summary>
    public static Dictionary<string, object?> ConvertIDictionaryToDictionary(IDictionary map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var result = new Dictionary<string, object?>();
        foreach (DictionaryEntry entry in map)
        {
            result.Add(entry.Key.ToString() ?? string.Empty, entry.Value);
        }

        return result;
    }
}
