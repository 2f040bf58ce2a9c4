using System.Globalization;

namespace Pebblewing.Engine.Rendering;

/// <summary>
/// Colours written as text: "#" with 3, 4, 6 or 8 hex digits (RGB, RGBA, RRGGBB, RRGGBBAA), or one of a few
/// colour names. Parsing never throws and allocates nothing.
/// </summary>
public static class HtmlColor
{
    /// <summary>Reads <paramref name="text"/> as a colour; false (and black) when it is not one.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color32 color)
    {
        color = Color32.Black;
        if (text.Length == 0)
        {
            return false;
        }

        if (text[0] == '#')
        {
            return TryParseHex(text[1..], out color);
        }

        if (TryNamed(text, out var rgba))
        {
            color = Color32.FromHexRgba(rgba);
            return true;
        }
        return false;
    }

    private static bool TryParseHex(ReadOnlySpan<char> digits, out Color32 color)
    {
        color = Color32.Black;
        if (digits.Length is not (3 or 4 or 6 or 8)
            || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        switch (digits.Length)
        {
            case 3:
                color = new Color32(Double(value >> 8), Double(value >> 4), Double(value));
                break;
            case 4:
                color = new Color32(Double(value >> 12), Double(value >> 8), Double(value >> 4), Double(value));
                break;
            case 6:
                color = Color32.FromHex(value);
                break;
            default:
                color = Color32.FromHexRgba(value);
                break;
        }
        return true;
    }

    // One hex digit stands for two equal ones: "f" is "ff".
    private static byte Double(uint nibble) => (byte)((nibble & 0xF) * 17);

    private static bool TryNamed(ReadOnlySpan<char> name, out uint rgba)
    {
        rgba = name switch
        {
            "red" => 0xFF0000FF,
            "cyan" or "aqua" => 0x00FFFFFF,
            "blue" => 0x0000FFFF,
            "darkblue" => 0x0000A0FF,
            "lightblue" => 0xADD8E6FF,
            "purple" => 0x800080FF,
            "yellow" => 0xFFFF00FF,
            "lime" => 0x00FF00FF,
            "fuchsia" or "magenta" => 0xFF00FFFF,
            "white" => 0xFFFFFFFF,
            "silver" => 0xC0C0C0FF,
            "grey" or "gray" => 0x808080FF,
            "black" => 0x000000FF,
            "orange" => 0xFFA500FF,
            "brown" => 0xA52A2AFF,
            "maroon" => 0x800000FF,
            "green" => 0x008000FF,
            "olive" => 0x808000FF,
            "navy" => 0x000080FF,
            "teal" => 0x008080FF,
            "clear" => 0x00000000,
            _ => 1,
        };
        return rgba != 1;
    }
}
