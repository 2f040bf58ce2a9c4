using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Gameplay input through one switch: screens and scene loads mute it; every query answers false and every command
/// does nothing while no input component is registered.
/// </summary>
public static class InputManager
{
    private sealed class State
    {
        public InputManagerComponent? Manager;
        public bool InputEnabled = true;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The registered input component, or null.</summary>
    public static InputManagerComponent? Manager => S.Manager;

    /// <summary>Whether gameplay input is on.</summary>
    public static bool InputEnabled => S.InputEnabled;

    internal static void SetManager(InputManagerComponent? manager) => S.Manager = manager;

    /// <summary>Switches gameplay input on or off (ignored while no component is registered).</summary>
    public static void EnableInput(bool enabled)
    {
        var s = S;
        if (s.Manager == null)
        {
            return;
        }
        s.InputEnabled = enabled;
    }

    public static bool IsInputEnabled() => S.InputEnabled;

    /// <summary>The primary press is held (the bird lays eggs while it is).</summary>
    public static bool IsLayEggControlPressed()
    {
        var s = S;
        return s.Manager != null && s.InputEnabled && s.Manager.IsLayEggControlPressed();
    }

    public static bool DidReleasePrimaryThisFrame()
    {
        var s = S;
        return s.Manager?.InputSource != null && s.InputEnabled && s.Manager.InputSource.DidReleasePrimaryThisFrame();
    }

    public static bool DidReleasePrimaryInPreviousFrames()
    {
        var s = S;
        return s.Manager?.InputSource != null && s.InputEnabled && s.Manager.InputSource.DidReleasePrimaryInPreviousFrames();
    }

    /// <summary>Drops the held press, so a finger held through the start does not lay.</summary>
    public static void ResetInput() => S.Manager?.ResetInputState();
}
