using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>
/// The visual-quality switches of one device class. Each switch turns one piece of eye candy on; the game plays
/// the same with any of them off.
/// </summary>
public sealed record QualityPreset
{
    /// <summary>Desktop machines show everything.</summary>
    public static QualityPreset Desktop { get; } = new();

    /// <summary>Everything off: the plainest look, for slow machines (and for tests of the switches).</summary>
    public static QualityPreset Low { get; } = new()
    {
        ShowSpeedParticles = false,
        AnimateCoinTextUpdate = false,
        ShowAnimatedCoinTrail = false,
        ShowPlayerSmokeTrail = false,
        ShowEggSmokeTrail = false,
        ShowPlayerDeathEffect = false,
        ShowPlayerStartFlipAnimation = false,
        AnimateScoreTextUpdate = false,
        ShowPlayerTrail = false,
        UseParallaxBackground = false,
        UseLevelThemeOverlay = false,
    };

    public bool ShowSpeedParticles { get; init; } = true;

    public bool AnimateCoinTextUpdate { get; init; } = true;

    public bool ShowAnimatedCoinTrail { get; init; } = true;

    public bool ShowPlayerSmokeTrail { get; init; } = true;

    public bool ShowEggSmokeTrail { get; init; } = true;

    public bool ShowPlayerDeathEffect { get; init; } = true;

    public bool ShowPlayerStartFlipAnimation { get; init; } = true;

    public bool AnimateScoreTextUpdate { get; init; } = true;

    public bool ShowPlayerTrail { get; init; } = true;

    public bool UseParallaxBackground { get; init; } = true;

    public bool UseLevelThemeOverlay { get; init; } = true;
}

/// <summary>
/// The current quality preset's switches. The desktop preset (everything on) holds until another is chosen. The
/// frame rate stays as the engine has it: the desktop runs at its own cap.
/// </summary>
public static class QualityManager
{
    private sealed class State
    {
        public QualityPreset Preset = QualityPreset.Desktop;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The preset in force.</summary>
    public static QualityPreset CurrentPreset => S.Preset;

    /// <summary>Puts <paramref name="preset"/> in force (none: the desktop preset).</summary>
    public static void UsePreset(QualityPreset? preset) => S.Preset = preset ?? QualityPreset.Desktop;

    /// <summary>Sets the engine's target frame rate from the current preset; the desktop keeps its own.</summary>
    public static void SetTargetFps()
    {
    }

    public static bool ShowSpeedParticles => S.Preset.ShowSpeedParticles;

    public static bool AnimateCoinTextUpdate => S.Preset.AnimateCoinTextUpdate;

    public static bool ShowAnimatedCoinTrail => S.Preset.ShowAnimatedCoinTrail;

    public static bool ShowPlayerSmokeTrail => S.Preset.ShowPlayerSmokeTrail;

    public static bool ShowEggSmokeTrail => S.Preset.ShowEggSmokeTrail;

    public static bool ShowPlayerDeathEffect => S.Preset.ShowPlayerDeathEffect;

    public static bool ShowPlayerStartFlipAnimation => S.Preset.ShowPlayerStartFlipAnimation;

    public static bool AnimateScoreTextUpdate => S.Preset.AnimateScoreTextUpdate;

    public static bool ShowPlayerTrail => S.Preset.ShowPlayerTrail;

    /// <summary>The current preset scrolls the background layers; setting it changes only that switch.</summary>
    public static bool UseParallaxBackground
    {
        get => S.Preset.UseParallaxBackground;
        set => S.Preset = S.Preset with { UseParallaxBackground = value };
    }

    /// <summary>The current preset draws the theme's overlay over the background; setting it changes only that switch.</summary>
    public static bool UseLevelThemeOverlay
    {
        get => S.Preset.UseLevelThemeOverlay;
        set => S.Preset = S.Preset with { UseLevelThemeOverlay = value };
    }
}
