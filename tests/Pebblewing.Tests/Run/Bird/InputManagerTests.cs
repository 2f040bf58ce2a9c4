/*
 * Checks the static InputManager queries that the bird's laying relies on, driven by a fake
 * pointer and space key. A change to the pointer is seen only once the host runs a frame, so each
 * test sets it, steps, then asks.
 */
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Bird;

public sealed class InputManagerTests
{
    [Fact]
    public void WithoutAComponentEveryQueryIsFalseAndCommandsDoNothing()
    {
        using var run = new RunFixture(withCamera: false);
        var component = InputManager.Manager!;
        Pebblewing.Engine.SceneObject.Destroy(component.SceneObject);
        // Destruction takes effect with the frame; only then is Manager null.
        run.Host.Frame();
        run.Pointer.Held = true;
        run.Host.Frame();

        Assert.Null(InputManager.Manager);
        Assert.False(InputManager.IsLayEggControlPressed());
        Assert.False(InputManager.DidReleasePrimaryThisFrame());
        InputManager.EnableInput(false);
        // This query answers true without a component, and the disabling call just before has left
        // no trace.
        Assert.True(InputManager.IsInputEnabled());
        InputManager.ResetInput();
    }

    [Fact]
    public void DisabledInputHidesThePressWhileTheSourceKeepsTracking()
    {
        using var run = new RunFixture(withCamera: false);
        InputManager.EnableInput(false);
        run.Pointer.Held = true;
        run.Host.RunFrames(2);
        Assert.False(InputManager.IsLayEggControlPressed());

        InputManager.EnableInput(true);

        // No frame runs between enabling and asking, so the press must have been tracked while
        // input was disabled.
        Assert.True(InputManager.IsLayEggControlPressed());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ThePointerOrSpaceIsTheFinger(bool pointer, bool space)
    {
        using var run = new RunFixture(withCamera: false);
        run.Pointer.Held = pointer;
        run.Pointer.Space = space;
        run.Host.Frame();
        Assert.True(InputManager.IsLayEggControlPressed());

        run.Pointer.Held = false;
        run.Pointer.Space = false;
        run.Host.Frame();
        Assert.False(InputManager.IsLayEggControlPressed());
        Assert.True(InputManager.DidReleasePrimaryInPreviousFrames());
    }
}
