namespace Pebblewing.Platform;

/// <summary>
/// The host's quality preset in force. The desktop preset (everything on) holds until another is chosen; a switch
/// changed on its own replaces the preset with a copy that differs only there.
/// </summary>
public sealed class QualitySettings
{
    private QualityPreset _Preset = QualityPreset.Desktop;

    /// <summary>The preset in force.</summary>
    public QualityPreset Preset => _Preset;

    /// <summary>Puts <paramref name="preset"/> in force; none puts the desktop preset back.</summary>
    public void Use(QualityPreset? preset) => _Preset = preset ?? QualityPreset.Desktop;

    public bool UseParallaxBackground
    {
        get => _Preset.UseParallaxBackground;
        set => _Preset = _Preset with { UseParallaxBackground = value };
    }

    public bool UseLevelThemeOverlay
    {
        get => _Preset.UseLevelThemeOverlay;
        set => _Preset = _Preset with { UseLevelThemeOverlay = value };
    }
}
