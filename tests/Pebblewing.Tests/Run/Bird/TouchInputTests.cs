/*
 * Checks how MobileInput picks one primary finger from a frame's touches and when it reports that
 * finger's press and release. A test fills a Fingers list, which the input reads through
 * ITouchSurface, then calls Update once to stand for that frame and reads the state. Set replaces
 * the whole list, so a finger left out of a call is absent from that frame.
 */
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Bird;

public sealed class TouchInputTests
{
    /// <summary>The fingers of one frame, set by the test.</summary>
    private sealed class Fingers : ITouchSurface
    {
        private readonly List<Touch> _Touches = new();

        public int TouchCount => _Touches.Count;

        public Touch GetTouch(int index) => _Touches[index];

        public void Set(params Touch[] touches)
        {
            _Touches.Clear();
            _Touches.AddRange(touches);
        }
    }

    private static Touch Began(int id) => new(id, TouchPhase.Began);

    private static Touch Held(int id) => new(id, TouchPhase.Stationary);

    private static Touch Ended(int id) => new(id, TouchPhase.Ended);

    [Fact]
    public void TheFirstOfTwoNewFingersIsPrimaryAndOnlyItsLiftReleases()
    {
        var fingers = new Fingers();
        var input = new MobileInput(fingers);

        // Finger 7 wins by its place in the list, not by the lower id, so the lift of finger 3 in
        // the next frame has to leave the press engaged.
        fingers.Set(Began(7), Began(3));
        input.Update();
        Assert.True(input.IsPrimaryEngaged());
        Assert.Equal(7, input.PrimaryTouchFingerId);

        fingers.Set(Held(7), Ended(3));
        input.Update();
        Assert.True(input.IsPrimaryEngaged());

        fingers.Set(Ended(7));
        input.Update();
        Assert.False(input.IsPrimaryEngaged());
        Assert.True(input.DidReleasePrimaryInPreviousFrames());
        Assert.False(input.DidReleasePrimaryInPreviousFrames()); // read once
    }

    [Fact]
    public void AfterAResetAHeldFingerMustPressAgain()
    {
        var fingers = new Fingers();
        var input = new MobileInput(fingers);
        fingers.Set(Began(0));
        input.Update();

        input.ResetInput();
        // The finger is still down, but its phase is Stationary and no longer Began, so it cannot
        // engage again until it has lifted and landed anew.
        fingers.Set(Held(0));
        input.Update();
        Assert.False(input.IsPrimaryEngaged());

        fingers.Set(Ended(0));
        input.Update();
        fingers.Set(Began(0));
        input.Update();
        Assert.True(input.IsPrimaryEngaged());
    }

    [Fact]
    public void AFingerEndingAndANewOneBeginningInOneFrameGiveReleaseThenPress()
    {
        var fingers = new Fingers();
        var input = new MobileInput(fingers);
        fingers.Set(Began(1));
        input.Update();

        // One Update has to handle both touches: the release of finger 1 stays readable although
        // finger 2 is engaged by the time the test looks.
        fingers.Set(Ended(1), Began(2));
        input.Update();

        Assert.True(input.IsPrimaryEngaged());
        Assert.Equal(2, input.PrimaryTouchFingerId);
        Assert.True(input.DidReleasePrimaryInPreviousFrames());
    }

    [Fact]
    public void AFingerAlreadyDownNeverBecomesPrimary()
    {
        var fingers = new Fingers();
        var input = new MobileInput(fingers);

        // Neither touch is in the Began phase, so there is no press, and therefore nothing to
        // release either.
        fingers.Set(Held(4), new Touch(5, TouchPhase.Moved));
        input.Update();

        Assert.False(input.IsPrimaryEngaged());
        Assert.False(input.DidReleasePrimaryThisFrame());
    }
}
