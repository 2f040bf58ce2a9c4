using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Gameplay input through one switch: screens and scene loads mute it; every query answers false and every command
/// does nothing while no input component is registered.
/// </summary>
public static class InputManager
{
    private static InputManagerComponent? _Manager;

    private static bool _InputEnabled = true;

    static InputManager() => StaticState.RegisterReset(ResetStatics);

    /// <summary>The registered input component, or null.</summary>
    public static InputManagerComponent? Manager => _Manager;

    /// <summary>Whether gameplay input is on.</summary>
    public static bool InputEnabled => _InputEnabled;

    internal static void SetManager(InputManagerComponent? manager) => _Manager = manager;

    /// <summary>Switches gameplay input on or off (ignored while no component is registered).</summary>
    public static void EnableInput(bool enabled)
    {
        if (_Manager == null)
        {
            return;
        }
        _InputEnabled = enabled;
    }

    public static bool IsInputEnabled() => _InputEnabled;

    /// <summary>The primary press is held (the bird lays eggs while it is).</summary>
    public static bool IsLayEggControlPressed() =>
        _Manager != null && _InputEnabled && _Manager.IsLayEggControlPressed();

    public static bool DidReleasePrimaryThisFrame() =>
        _Manager?.InputSource != null && _InputEnabled && _Manager.InputSource.DidReleasePrimaryThisFrame();

    public static bool DidReleasePrimaryInPreviousFrames() =>
        _Manager?.InputSource != null && _InputEnabled && _Manager.InputSource.DidReleasePrimaryInPreviousFrames();

    /// <summary>Drops the held press, so a finger held through the start does not lay.</summary>
    public static void ResetInput() => _Manager?.ResetInputState();

    /// <summary>Back to the state of a fresh process (no component, input on).</summary>
    internal static void ResetStatics()
    {
        _Manager = null;
        _InputEnabled = true;
    }
}
