namespace Pebblewing.Framework;

/// <summary>
/// The game's UI colours by name, shared by the HUD, the screens, the popups, the store and the loading screen, so a
/// colour is chosen once and every screen that means the same thing shows the same shade.
/// </summary>
public static class UiPalette
{
    /// <summary>Dark ink: text on light faces, dark panels and the HUD's pills.</summary>
    public const uint Ink = 0x2B2B3A;

    public const uint White = 0xFFFFFF;

    /// <summary>The light face of cards, popups and the store's panels.</summary>
    public const uint Cream = 0xFFF6E0;

    /// <summary>The darker lip under a cream panel's face.</summary>
    public const uint PanelLip = 0xE2CC9C;

    /// <summary>The orange edge round a card.</summary>
    public const uint CardEdge = 0xF26B1D;

    /// <summary>The main buttons, the level badges and the loading bar's fill.</summary>
    public const uint Sun = 0xFFC83D;

    public const uint Leaf = 0x5BC236;

    public const uint Sky = 0x3DA5FF;

    /// <summary>Buttons that are the second choice (close, later).</summary>
    public const uint Stone = 0xD9D3C3;

    /// <summary>The dim layer behind a popup.</summary>
    public const uint Shade = 0x10131F;

    public const uint SwitchOn = 0x7BC950;

    public const uint SwitchOff = 0xB8B2A6;

    /// <summary>Progress bars: the in-run bar's fill and the store's unlock progress.</summary>
    public const uint BarFill = 0x5DBB63;

    /// <summary>The perfect-landing banner and other warm call-outs.</summary>
    public const uint Flame = 0xFF7A1A;

    /// <summary>The fever multiplier badge.</summary>
    public const uint Berry = 0xFF4F6D;

    public const uint FeverTier2 = 0xFF9F1C;

    public const uint FeverTier3 = 0xE0306A;

    /// <summary>New-skin and notice badges.</summary>
    public const uint Badge = 0xFF5A5A;

    /// <summary>The store's backdrop.</summary>
    public const uint StoreBackdrop = 0x7FD3F7;

    /// <summary>The loading screen's backdrop and its bar's track.</summary>
    public const uint Night = 0x2E3A59;

    public const uint NightTrack = 0x1B2238;

    /// <summary>The outline round light text that sits on the sky.</summary>
    public const uint Outline = 0x1D1D2B;

    public static Color32 C(uint rgb, byte alpha = 255) => Color32.FromHex(rgb).WithAlpha(alpha);
}
