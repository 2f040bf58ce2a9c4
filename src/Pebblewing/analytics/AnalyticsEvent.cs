namespace Pebblewing.Analytics;

/// <summary>One analytics event: its name, its category and its attributes in the order they were set.</summary>
public sealed class AnalyticsEvent
{
    public AnalyticsEvent(string name, string category, IEnumerable<KeyValuePair<string, object?>>? eventData = null)
    {
        Name = name ?? string.Empty;
        Category = category ?? string.Empty;
        if (eventData != null)
        {
            foreach (var attribute in eventData)
            {
                EventData.Set(attribute.Key, attribute.Value);
            }
        }
    }

    public string Name { get; set; }

    public string Category { get; }

    /// <summary>The attributes, in the order they were first set.</summary>
    public AttributeList EventData { get; } = new();

    /// <summary>A monetary value handed to the networks with the event; nothing in the game sets it.</summary>
    public int CustomerValueIncrease { get; set; }

    /// <summary>
    /// A copy that a network may change without touching the others' copies: the same name and category and a new
    /// list of the same attributes (their values are shared, being numbers, flags and texts).
    /// </summary>
    public AnalyticsEvent Clone() => new(Name, Category, EventData);

    public void SetEventName(string newName) => Name = newName ?? string.Empty;

    /// <summary>The name and the attributes as a JSON object, as a maintainer reads them in a log line.</summary>
    public override string ToString() => Name + " " + AttributeText.ToJson(EventData);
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

