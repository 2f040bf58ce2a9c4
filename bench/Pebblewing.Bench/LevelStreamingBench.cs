using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Audio;
using Pebblewing.Engine.Physics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Bench;

/// <summary>
/// Frame cost of a laid-out level while a stand-in for the bird's head runs through the WHOLE of it at the run speed,
/// from the start to past the level end: a level of 100 pieces against one of 10, both made of the same piece mix
/// (the campaign's first 10 pieces, repeated), so only the length differs and not how heavy the pieces are. Pieces
/// are built three ahead of the head, the loaders of pieces not yet built sleep, and pieces the head has left far
/// behind sleep too (campaign pieces are kept for the whole run, never unloaded), so the awake set, and the cost per
/// frame, should not depend on the level's length (target: within 10%).
/// <para>
/// Each run is split where the last piece is built. Before it, pieces stream in and the awake set is the same
/// size in both levels: that stretch (build frames included) is what the target compares. After it nothing more
/// is built ahead while the pieces behind go to sleep, so fewer and fewer pieces are awake up to the level end and
/// none past it: a cheap tail of the same length in both levels (the same last pieces), but almost half of the short
/// run's frames against 5% of the long run's, which pulls the short level's whole-level mean down by itself. The
/// whole-level figures and the tail's are printed too, so nothing is hidden. The bytes are those of the pieces
/// built, put to sleep and kept during the measured frames.
/// </para>
/// </summary>
public sealed class LevelStreamingBench : IBench
{
    private const int WarmUpFrames = 30;

    /// <summary>The short level's length; the long level repeats its pieces.</summary>
    private const int ShortLevelPieces = 10;
    /// <summary>How far past the level end the head runs, so the last pieces are measured too.</summary>
    private const float RunPastEnd = 10f;
    private const int Trials = 7;
    private const float RunSpeed = 5f;

    public string Name => "level-streaming";

    public void Run()
    {
        var pieces = CampaignPieces();
        var results = new Dictionary<int, List<Sample>> { [10] = new(), [100] = new() };
        // One untimed round first (JIT, caches), then the two lengths alternate so that drift hits both alike.
        Measure(pieces, 10);
        Measure(pieces, 100);
        for (var trial = 0; trial < Trials; trial++)
        {
            foreach (var count in trial % 2 == 0 ? new[] { 10, 100 } : new[] { 100, 10 })
            {
                results[count].Add(Measure(pieces, count));
            }
        }
        var shortLevel = Summarise(results[10]);
        var longLevel = Summarise(results[100]);
        foreach (var (count, s) in new[] { (10, shortLevel), (100, longLevel) })
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level streaming: {count} pieces, whole level ({s.Frames} frames): median frame {s.Whole.Median:F4} ms ({s.Whole.Median / Program.FrameBudgetMs:F4} of the 16.7 ms budget), mean frame {s.Whole.Mean:F4} ms, {s.Built} pieces built and kept, at most {s.MostLive} awake at once, {s.Bytes} bytes allocated by the pieces built and put to sleep in the measured frames, {s.Collections} gen-0 collections"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  while pieces stream in ({s.StreamFrames} frames, up to the last piece built): median frame {s.Streaming.Median:F4} ms, mean frame {s.Streaming.Mean:F4} ms; {s.Builds} frames that build a piece, mean {s.BuildMean:F4} ms, the frames after them mean {s.AfterBuildMean:F4} ms; {s.BytesBetweenBuilds} bytes in the frames between builds (target 0)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  tail ({s.Frames - s.StreamFrames} frames = {TailShare(s):F0}% of the run, every piece built, the awake ones thinning out to the level end and past it): mean frame {s.Tail.Mean:F4} ms"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level streaming: 100 vs 10 pieces while pieces stream in: median frame {longLevel.Streaming.Median / shortLevel.Streaming.Median:F3}, mean frame {longLevel.Streaming.Mean / shortLevel.Streaming.Mean:F3} (target at most 1.10)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level streaming: 100 vs 10 pieces over the whole level: median frame {longLevel.Whole.Median / shortLevel.Whole.Median:F3}, mean frame {longLevel.Whole.Mean / shortLevel.Whole.Mean:F3}; tail mean frame {longLevel.Tail.Mean / shortLevel.Tail.Mean:F3}; not like with like: the cheap tail is {TailShare(shortLevel):F0}% of the short run and {TailShare(longLevel):F0}% of the long one, so the whole-level mean weighs it by its share of each run, not by what a frame costs"));
    }

    private static double TailShare(Sample s) => 100.0 * (s.Frames - s.StreamFrames) / s.Frames;

    private readonly record struct Cost(double Median, double Mean);

    private readonly record struct Sample(Cost Whole, Cost Streaming, Cost Tail, double BuildMean, double AfterBuildMean,
        int Builds, long Bytes, long BytesBetweenBuilds, int Collections, int Built, int MostLive, int Frames, int StreamFrames);

    /// <summary>Each figure is the median over the trials; the counts are the last trial's (they are the same in every trial).</summary>
    private static Sample Summarise(List<Sample> samples)
    {
        static double Mid(List<Sample> all, Func<Sample, double> pick) => MedianOf(all.Select(pick).ToList());
        static Cost MidCost(List<Sample> all, Func<Sample, Cost> pick) =>
            new(Mid(all, s => pick(s).Median), Mid(all, s => pick(s).Mean));
        var last = samples[^1];
        return last with
        {
            Whole = MidCost(samples, s => s.Whole),
            Streaming = MidCost(samples, s => s.Streaming),
            Tail = MidCost(samples, s => s.Tail),
            BuildMean = Mid(samples, s => s.BuildMean),
            AfterBuildMean = Mid(samples, s => s.AfterBuildMean),
            BytesBetweenBuilds = samples.Max(s => s.BytesBetweenBuilds),
            Collections = samples.Max(s => s.Collections),
        };
    }

    /// <summary>The pieces of the default campaign, in campaign order (repeats included).</summary>
    private static List<string> CampaignPieces()
    {
        var names = new List<string>();
        foreach (var level in LocalConfigFeature.CreateDefault().LevelConfig)
        {
            names.AddRange(level.LevelPieces.Split(':', StringSplitOptions.RemoveEmptyEntries));
        }
        return names;
    }

    private static Sample Measure(List<string> campaign, int count)
    {
        using var bench = new BenchHost();
        var host = bench.Host;
        // The game's services as the composition root builds them; the scene below is the bench's own.
        BenchHost.InstallGame();
        Graphics.Atlas = Pebblewing.Platform.GameArt.Build();
        LevelPieceSeriesGenerator? generator = null;
        Scenes.Register("LevelBench", ctx => Compose(ctx, scene =>
        {
            var camera = new SceneObject("Camera", scene).AddComponent<Camera2D>();
            camera.OrthographicSize = 7f;
            generator = LevelPieceSeriesGenerator.CreateLevel(scene);
        }));
        host.Boot("LevelBench");
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            names[i] = campaign[i % Math.Min(ShortLevelPieces, campaign.Count)];
        }
        generator!.CurrentLevelPieceSeries = new LevelPieceSeries().Init(string.Join(':', names));
        generator.GenerateLevel();
        host.RunUntil(() => generator.IsGenerated, 120);

        var head = new SceneObject("Head");
        head.Transform.Position = new Vector2(1f, 1f);
        head.AddComponent<Rigidbody2D>().BodyType = BodyType.Kinematic;
        head.AddComponent<BoxCollider>().Size = new Vector2(0.9f, 0.9f);
        head.AddComponent<TaggedObject>().Tag = ObjectTag.PlayerHead;
        head.AddComponent<Runner>();
        var camera = Camera2D.Main;
        // The game's start-up registers fever mode and sets the run state, which makes their per-host state slots;
        // this scene has neither, so the head's first block contact (which asks whether fever runs) would make the
        // fever slot in the middle of the measure: a one-off per host, never per frame, that the game never pays there.
        _ = FeverModeManager.IsFeverModeActive;
        _ = GameStateManager.CurrentGameState;

        host.RunFrames(WarmUpFrames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var end = generator.LevelWidth + RunPastEnd;
        var capacity = (int)(end / RunSpeed * 60f) + 120;
        var frames = new List<double>(capacity);
        var loaders = generator.LevelPieceLoaders;
        var frameBytes = new List<long>(capacity);
        var builtAfter = new List<int>(capacity);
        var mostLive = 0;
        var builtBefore = BuiltCount(loaders);
        var collectionsBefore = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (head.Transform.Position.X < end)
        {
            if (camera != null)
            {
                camera.Transform.Position = head.Transform.Position + new Vector2(4f, 2f);
            }
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var begin = Stopwatch.GetTimestamp();
            host.Frame();
            frames.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
            frameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytesBefore);
            var live = 0;
            var built = 0;
            for (var l = 0; l < loaders.Count; l++)
            {
                if (loaders[l].Piece != null)
                {
                    built++;
                }
                if (loaders[l].IsPieceAwake)
                {
                    live++;
                }
            }
            builtAfter.Add(built);
            mostLive = Math.Max(mostLive, live);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var collections = GC.CollectionCount(0) - collectionsBefore;
        return Split(frames, frameBytes, builtAfter, builtBefore, bytes, collections, mostLive);
    }

    private static int BuiltCount(IReadOnlyList<LevelPieceLoaderComponent> loaders)
    {
        var built = 0;
        for (var l = 0; l < loaders.Count; l++)
        {
            if (loaders[l].Piece != null)
            {
                built++;
            }
        }
        return built;
    }

    /// <summary>
    /// Splits a run where the last piece is built (the frame after that build still counts as streaming) and sorts
    /// the streaming frames into those that build a piece, those right after a build, and those in between.
    /// </summary>
    private static Sample Split(List<double> frames, List<long> frameBytes, List<int> builtAfter, int builtBefore,
        long bytes, int collections, int mostLive)
    {
        var n = frames.Count;
        var isBuild = new bool[n];
        var lastBuild = -1;
        var builds = 0;
        for (var f = 0; f < n; f++)
        {
            var previous = f == 0 ? builtBefore : builtAfter[f - 1];
            if (builtAfter[f] != previous)
            {
                isBuild[f] = true;
                lastBuild = f;
                builds++;
            }
        }
        var streamEnd = lastBuild < 0 ? 0 : Math.Min(lastBuild + 2, n);
        var buildFrames = new List<double>();
        var afterBuildFrames = new List<double>();
        var bytesBetween = 0L;
        for (var f = 0; f < streamEnd; f++)
        {
            if (isBuild[f])
            {
                buildFrames.Add(frames[f]);
            }
            else if (f > 0 && isBuild[f - 1])
            {
                afterBuildFrames.Add(frames[f]);
            }
            else
            {
                bytesBetween += frameBytes[f];
            }
        }
        return new Sample(
            CostOf(frames),
            CostOf(frames.GetRange(0, streamEnd)),
            CostOf(frames.GetRange(streamEnd, n - streamEnd)),
            CostOf(buildFrames).Mean,
            CostOf(afterBuildFrames).Mean,
            builds, bytes, bytesBetween, collections, builtAfter.Count > 0 ? builtAfter[^1] : builtBefore, mostLive, n, streamEnd);
    }

    private static Cost CostOf(List<double> frames)
    {
        if (frames.Count == 0)
        {
            return new Cost(double.NaN, double.NaN);
        }
        var mean = frames.Average();
        var sorted = new List<double>(frames);
        return new Cost(MedianOf(sorted), mean);
    }

    private static IEnumerator Compose(SceneBuildContext ctx, Action<Scene> build)
    {
        build(ctx.Scene);
        ctx.ReportProgress(1f);
        yield break;
    }

    private static double MedianOf(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Runs right at the bird's speed in fixed steps.</summary>
    private sealed class Runner : Behaviour
    {
        protected internal override void FixedUpdate()
        {
            Transform.Position += new Vector2(RunSpeed * GameTime.FixedDeltaTime, 0f);
        }
    }
}
