using Pebblewing.Framework;

namespace Pebblewing.Screens;

/// <summary>
/// A chain step that does its one piece of work and hands on a frame later, without waiting for whatever it
/// put on screen: the title's prompts that show a popup and let the chain go on under it.
/// </summary>
public abstract class FrameStepHandler : BaseHandler
{
    /// <summary>The step's work, run as the step starts.</summary>
    protected abstract void Run();

    public sealed override IEnumerator Handle()
    {
        Run();
        yield return null;
        Finish();
    }
}
