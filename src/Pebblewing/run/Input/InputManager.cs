using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Gameplay input through one switch: screens and scene loads mute it; every query answers false and every command
/// does nothing while no input component is registered.
/// </summary>
public static class InputManager
{
    private static GameplayInput Service => GameServices.Service<GameplayInput>();

    /// <summary>The registered input component, or null.</summary>
    public static InputManagerComponent? Manager => Service.Manager;

    /// <summary>Whether gameplay input is on.</summary>
    public static bool InputEnabled => Service.InputEnabled;

    internal static void SetManager(InputManagerComponent? manager) => Service.Manager = manager;

    /// <summary>Switches gameplay input on or off (ignored while no component is registered).</summary>
    public static void EnableInput(bool enabled) => Service.EnableInput(enabled);

    public static bool IsInputEnabled() => Service.InputEnabled;

    /// <summary>The primary press is held (the bird lays eggs while it is).</summary>
    public static bool IsLayEggControlPressed() => Service.IsLayEggControlPressed();

    public static bool DidReleasePrimaryThisFrame() => Service.DidReleasePrimaryThisFrame();

    public static bool DidReleasePrimaryInPreviousFrames() => Service.DidReleasePrimaryInPreviousFrames();

    /// <summary>Drops the held press, so a finger held through the start does not lay.</summary>
    public static void ResetInput() => Service.Manager?.ResetInputState();
}

/// <summary>The gameplay input of one host: its input component, once registered, and the switch screens and scene loads turn.</summary>
public sealed class GameplayInput
{
    public InputManagerComponent? Manager { get; internal set; }

    public bool InputEnabled { get; private set; } = true;

    /// <inheritdoc cref="InputManager.EnableInput"/>
    public void EnableInput(bool enabled)
    {
        if (Manager == null)
        {
            return;
        }
        InputEnabled = enabled;
    }

    /// <inheritdoc cref="InputManager.IsLayEggControlPressed"/>
    public bool IsLayEggControlPressed() => Manager != null && InputEnabled && Manager.IsLayEggControlPressed();

    public bool DidReleasePrimaryThisFrame() => Manager?.InputSource != null && InputEnabled && Manager.InputSource.DidReleasePrimaryThisFrame();

    public bool DidReleasePrimaryInPreviousFrames() => Manager?.InputSource != null && InputEnabled && Manager.InputSource.DidReleasePrimaryInPreviousFrames();
}
