namespace Pebblewing.Analytics;

/// <summary>One analytics event: its name, its category and its attributes in the order they were set.</summary>
public sealed class AnalyticsEvent
{
    public AnalyticsEvent(string name, string category, IEnumerable<KeyValuePair<string, object?>>? attributes = null)
    {
        Name = name ?? string.Empty;
        Category = category ?? string.Empty;
        if (attributes != null)
        {
            foreach (var attribute in attributes)
            {
                Attributes.Set(attribute.Key, attribute.Value);
            }
        }
    }

    public string Name { get; set; }

    public string Category { get; }

    public AttributeList Attributes { get; } = new();

    /// <summary>A copy that a network may change without touching the others' copies.</summary>
    public AnalyticsEvent Copy() => new(Name, Category, Attributes);
}

/// <summary>Attributes in the order they were first set; setting an existing key keeps its place.</summary>
public sealed class AttributeList : List<KeyValuePair<string, object?>>
{
    public bool TryGet(string key, out object? value)
    {
        foreach (var pair in this)
        {
            if (string.Equals(pair.Key, key, StringComparison.Ordinal))
            {
                value = pair.Value;
                return true;
            }
        }
        value = null;
        return false;
    }

    public void Set(string key, object? value)
    {
        for (var i = 0; i < Count; i++)
        {
            if (string.Equals(this[i].Key, key, StringComparison.Ordinal))
            {
                this[i] = new(key, value);
                return;
            }
        }
        Add(new(key, value));
    }

    public bool RemoveKey(string key)
    {
        for (var i = 0; i < Count; i++)
        {
            if (string.Equals(this[i].Key, key, StringComparison.Ordinal))
            {
                RemoveAt(i);
                return true;
            }
        }
        return false;
    }
}

/// <summary>A network the hub hands each event to.</summary>
public interface IAnalyticsNetwork
{
    bool IsEnabled { get; }

    void Init();

    /// <summary>Handles the hub's copy of the event for this network.</summary>
    void LogEvent(AnalyticsEvent analyticsEvent);
}
