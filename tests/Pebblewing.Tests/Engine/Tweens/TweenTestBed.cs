using Pebblewing.Engine;

namespace Pebblewing.Tests.Engine.Tweens;

/// <summary>A headless host on a hand-moved clock: every <see cref="Step"/> is one frame of exactly the seconds given.</summary>
internal sealed class TweenTestBed : IDisposable
{
    private readonly ManualClock _Clock = new();
    private readonly EngineTestHost _Test;

    public TweenTestBed()
    {
        _Test = new EngineTestHost(_Clock);
        _Test.BootWith(scene => Scene = scene);
    }

    public Scene Scene { get; private set; } = null!;

    public EngineHost Host => _Test.Host;

    public SceneObject Make(string name) => new(name, Scene);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(float seconds, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _Clock.Advance(seconds);
            Host.Frame();
        }
    }

    public void Dispose() => _Test.Dispose();
}
