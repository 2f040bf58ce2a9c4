using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The one input component, kept across scene loads: owns the touch source and updates it once per frame. It should
/// be created before the bird, so the source is updated before the bird reads it in the same frame.
/// </summary>
public sealed class InputManagerComponent : SingletonBehaviour<InputManagerComponent>
{
    /// <summary>The source of the primary press.</summary>
    public IInputSource? InputSource;

    protected override void OnSingletonInitialised()
    {
        InputManager.SetManager(this);
        InputSource ??= new MobileInput();
    }

    protected override void Update() => InputSource?.Update();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (InputManager.Manager == this)
        {
            InputManager.SetManager(null);
        }
    }

    public bool IsLayEggControlPressed() => InputSource != null && InputSource.IsPrimaryEngaged();

    public void ResetInputState() => InputSource?.ResetInput();
}
