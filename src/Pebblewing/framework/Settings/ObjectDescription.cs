/*
 * Reads an enum member's description by reflection and keeps it for the life of the process.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Reflection;

namespace Pebblewing.Framework;

/// <summary>Description texts of enum members.</summary>
public static class ObjectDescription
{
    /// <summary>
    /// Enum equality compares the type too, so equal numbers from two enums keep separate entries.
    /// </summary>
    private static readonly ConcurrentDictionary<Enum, string> _Descriptions = new();

    /// <summary>The member's description attribute text, else its name. Found texts are cached.</summary>
    public static string GetDescription(Enum value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_Descriptions.TryGetValue(value, out var cached))
        {
            return cached;
        }

        var name = value.ToString();
        // An unnamed value finds no field: (GameUI)11 gives "11", which is returned as is and not
        // cached.
        var field = value.GetType().GetField(name, BindingFlags.Public | BindingFlags.Static);
        var description = field?.GetCustomAttribute<DescriptionAttribute>()?.Description;
        if (description == null)
        {
            return name;
        }

        _Descriptions[value] = description;
        return description;
    }
}
