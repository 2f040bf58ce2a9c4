using Pebblewing.Engine.Physics;

namespace Pebblewing.Run;

/// <summary>A body of the stack (the bird or an egg): it takes the stacked weight while it stands on the stack and the loose weight off it.</summary>
public interface IStackRider
{
    /// <summary>Standing on the body below: the stacked weight.</summary>
    void GlueToStack();

    /// <summary>Off the stack: the loose weight.</summary>
    void LooseFromStack();
}

/// <summary>
/// The contact of one body of the stack (the bird or an egg) with the body it stands on. A stack contact from above
/// glues the rider there at once; losing that body, or a stack contact from the side with nothing under the rider,
/// turns it loose after a short delay, unless a new stack contact from above came meanwhile. The delay is a plain
/// timer, so finding and losing the stack allocates nothing; it ends where a routine waiting it would resume.
/// </summary>
public sealed class StackContact
{
    private readonly GameSecondsTimer _LooseningWait = new();

    private Collider? _Ground;

    /// <summary>The collider of the body of the stack the rider stands on, or null.</summary>
    public Collider? Ground => _Ground;

    /// <summary>True while a loosening waits for its delay.</summary>
    public bool IsLooseningPending => _LooseningWait.IsRunning;

    /// <summary>A contact with a body of the stack began: from above, <paramref name="other"/> becomes the ground.</summary>
    public void Begin(Collider? other, in Contact2D contact, IStackRider rider)
    {
        if (contact.Normal.Y > 0f)
        {
            _Ground = other;
            rider.GlueToStack();
        }
        if (_Ground == null)
        {
            PromptLoosening();
        }
    }

    /// <summary>True when <paramref name="other"/> is what the rider stands on.</summary>
    public bool StandsOn(Collider? other) => other != null && other == _Ground;

    /// <summary>The ground's contact ended: the rider turns loose after the delay.</summary>
    public void LoseGround()
    {
        _Ground = null;
        PromptLoosening();
    }

    /// <summary>
    /// Called once a frame after the updates: once the delay is over, loose with no ground, or glued again when a new
    /// stack contact came meanwhile.
    /// </summary>
    public void Settle(IStackRider? rider)
    {
        if (!_LooseningWait.TryFinish())
        {
            return;
        }
        if (_Ground == null)
        {
            rider?.LooseFromStack();
        }
        else
        {
            rider?.GlueToStack();
        }
    }

    /// <summary>No loosening waits any more; the ground is kept.</summary>
    public void StopLoosening() => _LooseningWait.Stop();

    /// <summary>No loosening waits and no ground (a body going back to its pool).</summary>
    public void Clear()
    {
        _LooseningWait.Stop();
        _Ground = null;
    }

    private void PromptLoosening()
    {
        if (_LooseningWait.IsRunning)
        {
            return;
        }
        _LooseningWait.Start(StackWeights.LooseFromStackDelay);
    }
}
