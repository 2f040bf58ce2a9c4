using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Particles;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;

namespace Pebblewing.Bench;

/// <summary>
/// The busiest frame of a run: the 100-egg run of "eggs-100" (its stacks held whole: no walls trip them) before a
/// world's scrolling background, with the in-run HUD over it, its score counting up every few frames and its coin
/// count changing, about ten fever score popups rising at once, about twenty coins flying to the counter, the
/// bird's particles streaming behind it and the eggs' smoke. After a warm-up, 1000 whole frames are timed, their
/// allocations counted (target 0 bytes, under 3% of the budget) and the largest draw list handed to the renderer
/// noted (target under 2,000). "busy-frame-window" draws the same scene in a window.
/// Three unmeasured runs of the whole bench come first (<see cref="IBench.WarmRuns"/>).
/// </summary>
public sealed class BusyFrameBench : IBench
{
    private const int Frames = 1000;

    public string Name => "busy-frame";

    public int WarmRuns => Program.FrameBenchWarmRuns;

    public void Run()
    {
        var finger = new EggsOnScreenBench.HeldFinger();
        using var bench = new BenchHost(finger);
        var host = bench.Host;
        var scene = BusyScene.Start(host, finger, host.Frame);
        if (scene == null)
        {
            Console.WriteLine("busy-frame: start-up did not complete");
            return;
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var worst = 0L;
        var maxItems = 0;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var begin = Stopwatch.GetTimestamp();
        for (var i = 0; i < Frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            scene.Frame();
            worst = Math.Max(worst, Stopwatch.GetTimestamp() - t);
            maxItems = Math.Max(maxItems, host.LastDrawList.Count);
        }
        var total = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var collections = GC.CollectionCount(0) - gcBefore;

        var mean = total / Frames;
        var worstMs = worst * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine("busy-frame: " + scene.Describe());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"busy-frame: mean {mean:F4} ms per frame = {100.0 * mean / Program.FrameBudgetMs:F2}% of the 16.7 ms budget (target < 3%); worst {worstMs:F3} ms = {100.0 * worstMs / Program.FrameBudgetMs:F2}%"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"busy-frame: {allocated / (double)Frames:F1} bytes allocated per frame ({allocated} over {Frames} frames; target 0), {collections} gen-0 collections"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"busy-frame: at most {maxItems} draw items handed to the renderer (target < 2000)"));
    }
}

/// <summary>
/// The busy scene itself, whatever draws it: built, started and warmed up on a host, then driven one frame at a
/// time (each frame's score steps, popups and coins reported, then the frame run as the caller runs frames).
/// </summary>
internal sealed class BusyScene
{
    /// <summary>Frames between two score steps (each a count-up and a popup).</summary>
    private const int ScoreEvery = 5;

    /// <summary>Frames between two coins taken (each a flying coin and a delayed count).</summary>
    private const int CoinEvery = 1;

    /// <summary>Coins taken in one frame, as a row of coins is taken by the bird and its eggs together.</summary>
    private const int CoinsAtOnce = 2;

    /// <summary>The score and coins count over this range again and again, as a long run's would grow.</summary>
    private const int CountRange = 120;

    /// <summary>Particles alive at once behind the bird.</summary>
    private const int SparkCount = 60;

    private readonly Action _RunFrame;
    private readonly GameplayUIController _Hud;
    private readonly GameplayAnimationManagerComponent _Popups;
    private readonly AnimatedCoinManagerComponent _Coins;
    private readonly ParticleSystem _Sparks;
    private int _Step;
    private long _Frames;
    private long _PopupsSeen;
    private long _CoinsSeen;

    private BusyScene(Action runFrame, GameplayUIController hud, GameplayAnimationManagerComponent popups, AnimatedCoinManagerComponent coins, ParticleSystem sparks)
    {
        _RunFrame = runFrame;
        _Hud = hud;
        _Popups = popups;
        _Coins = coins;
        _Sparks = sparks;
    }

    /// <summary>
    /// Boots the busy scene on <paramref name="host"/>, whose input is <paramref name="finger"/>, and warms it up
    /// through <paramref name="runFrame"/> (one whole frame of the host as its caller runs it); null when the start-up
    /// does not complete.
    /// </summary>
    public static BusyScene? Start(EngineHost host, EggsOnScreenBench.HeldFinger finger, Action runFrame)
    {
        // The game's services as the composition root builds them; the scene below is the bench's own.
        BenchHost.InstallGame();
        Graphics.Atlas = GameArt.Build();
        LocalConfig.Instance.SetConfig(LocalConfigFeature.CreateDefault());
        Scenes.Register("BusyBench", Build);
        host.Boot("BusyBench");
        if (!host.RunUntil(() => GameManager.IsInitialized && PebblewingGameManager.Player != null && GameplayUI.Current != null, 100))
        {
            return null;
        }
        var bird = PebblewingGameManager.Player!;
        GameStateManager.CurrentGameState = GameState.InGame;
        bird.StartGame();
        ParallaxBackgroundManager.EnableParallax(true);
        var sparks = AddSparks(bird.SceneObject);
        for (var i = 0; i < 5; i++)
        {
            runFrame();
        }

        var scene = new BusyScene(runFrame, GameplayUI.Current!, GameplayAnimationManager.Manager!, AnimatedCoinManager.Manager!, sparks);
        // Warm-up covers every value the counters will show and fills every pool; then the stacks settle.
        for (var i = 0; i < 2 * CountRange * ScoreEvery; i++)
        {
            scene.Frame();
        }
        EggsOnScreenBench.SpawnStacks(bird);
        finger.Held = true;
        for (var i = 0; i < 240; i++)
        {
            scene.Frame();
        }
        scene._Frames = scene._PopupsSeen = scene._CoinsSeen = 0;
        return scene;
    }

    /// <summary>One frame: its reports, as a fever run makes them, then the frame itself.</summary>
    public void Frame()
    {
        Drive(_Step++);
        _RunFrame();
        _Frames++;
        _PopupsSeen += _Popups.Pool!.ActiveObjectCount;
        _CoinsSeen += _Coins.CoinHandler!.Pool!.ObjectTotality.Count - _Coins.CoinHandler.Pool.GetCurrentPoolCount();
    }

    /// <summary>What was on screen over the frames since the warm-up.</summary>
    public string Describe()
    {
        var frames = Math.Max(1, _Frames);
        return string.Create(CultureInfo.InvariantCulture,
            $"on average {_PopupsSeen / (double)frames:F1} score popups and {_CoinsSeen / (double)frames:F1} flying coins at once, {EggPoolManager.Manager?.ActiveObjectCount} eggs in play, score shown \"{_Hud.ScoreText?.Text}\", {_Sparks.ParticleCount} particles alive behind the bird and {EggSmokePuffs()} in the eggs' smoke trails, {ParallaxBackgroundManager.Manager?.ParallaxBackgroundComponents.Count} parallax layers scrolling");
    }

    private static int EggSmokePuffs()
    {
        var puffs = 0;
        var eggs = EggPoolManager.Manager?.ObjectTotality;
        for (var i = 0; eggs != null && i < eggs.Count; i++)
        {
            puffs += eggs[i].GetComponent<EggSmokeTrail>()?.Smoke?.ParticleSystem?.ParticleCount ?? 0;
        }
        return puffs;
    }

    /// <summary>A steady stream of sparks behind the bird, as the run's trails and bursts keep some particles alive.</summary>
    private static ParticleSystem AddSparks(SceneObject bird)
    {
        var sparks = new SceneObject("Sparks", bird).AddComponent<ParticleSystem>();
        sparks.MaxParticles = SparkCount;
        sparks.Looping = true;
        sparks.RateOverTime = SparkCount;
        (sparks.LifetimeMin, sparks.LifetimeMax) = (0.6f, 1f);
        (sparks.SpeedMin, sparks.SpeedMax) = (0.5f, 2f);
        (sparks.SizeMin, sparks.SizeMax) = (0.08f, 0.2f);
        sparks.Direction = 180f;
        sparks.Spread = 90f;
        sparks.StartColorA = Color32.FromHex(GameArt.CoinColor);
        sparks.EndTint = Color32.White.WithAlpha(0);
        sparks.OrderInLayer = 50;
        sparks.Play();
        return sparks;
    }

    // One frame's reports, as a fever run makes them: score steps with popups, coins taken.
    private void Drive(int step)
    {
        if (step % ScoreEvery == 0)
        {
            var score = (step / ScoreEvery) % CountRange;
            _Hud.SetScore(score * 4, true);
            _Popups.ShowPopup(4);
        }
        if (step % CoinEvery == 0)
        {
            for (var i = 0; i < CoinsAtOnce; i++)
            {
                AnimatedCoinManager.AnimateCoin();
            }
            _Hud.TimedSetCoins((step / CoinEvery) % CountRange);
        }
    }

    private static IEnumerator Build(SceneBuildContext ctx)
    {
        var eggs = EggsOnScreenBench.Build(ctx, walls: false);
        while (eggs.MoveNext())
        {
            yield return eggs.Current;
        }
        var background = ThemeLibrary.BuildBackground(ctx.Scene, ThemePalettes.Meadow);
        ParallaxBackgroundManager.SetManager(background);
        var canvas = new SceneObject("Canvas", ctx.Scene);
        canvas.AddComponent<Canvas>().SortingOrder = 10;
        GameplayUIController.Create(canvas);
        WarningIndicatorPoolComponent.Create(canvas);
        AnimatedCoinManagerComponent.Create(canvas);
        GameplayAnimationManagerComponent.Create(ctx.Scene);
    }
}
