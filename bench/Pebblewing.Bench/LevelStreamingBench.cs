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
/// frame, should not depend on the level's length (target: within 10%). The bytes are those of the pieces built, put
/// to sleep and kept during the measured frames.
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
        foreach (var (count, summary) in new[] { (10, shortLevel), (100, longLevel) })
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level streaming: {count} pieces, whole level ({summary.Frames} frames): median frame {summary.Median:F4} ms ({summary.Median / Program.FrameBudgetMs:F4} of the 16.7 ms budget), mean frame {summary.Mean:F4} ms, {summary.Built} pieces built and kept, at most {summary.MostLive} awake at once, {summary.Bytes} bytes allocated by the pieces built and put to sleep in the measured frames"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level streaming: 100 vs 10 pieces: median frame {longLevel.Median / shortLevel.Median:F3}, mean frame {longLevel.Mean / shortLevel.Mean:F3} (target at most 1.10)"));
    }

    private readonly record struct Sample(double Median, double Mean, long Bytes, int Built, int MostLive, int Frames);

    private static Sample Summarise(List<Sample> samples)
    {
        var medians = samples.Select(s => s.Median).ToList();
        var means = samples.Select(s => s.Mean).ToList();
        var last = samples[^1];
        return new Sample(MedianOf(medians), MedianOf(means), last.Bytes, last.Built, last.MostLive, last.Frames);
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
        var data = Path.Combine(Path.GetTempPath(), "pebblewing-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new EngineHost(new EngineOptions
            {
                DataPath = data,
                ScreenWidth = PebblewingGame.ScreenWidth,
                ScreenHeight = PebblewingGame.ScreenHeight,
                ApplicationIdentifier = PebblewingGame.ApplicationIdentifier,
                ApplicationVersion = PebblewingGame.ApplicationVersion,
                Headless = true,
                Renderer = new HeadlessRenderer(),
                Audio = new SilentAudioDevice(),
            });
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

            host.RunFrames(WarmUpFrames);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var end = generator.LevelWidth + RunPastEnd;
            var capacity = (int)(end / RunSpeed * 60f) + 120;
            var frames = new List<double>(capacity);
            var loaders = generator.LevelPieceLoaders;
            var mostLive = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            while (head.Transform.Position.X < end)
            {
                if (camera != null)
                {
                    camera.Transform.Position = head.Transform.Position + new Vector2(4f, 2f);
                }
                var begin = Stopwatch.GetTimestamp();
                host.Frame();
                frames.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
                var live = 0;
                for (var l = 0; l < loaders.Count; l++)
                {
                    if (loaders[l].IsPieceAwake)
                    {
                        live++;
                    }
                }
                mostLive = Math.Max(mostLive, live);
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var mean = frames.Average();
            frames.Sort();
            var built = 0;
            foreach (var loader in loaders)
            {
                if (loader.Piece != null)
                {
                    built++;
                }
            }
            host.Shutdown();
            return new Sample(frames[frames.Count / 2], mean, bytes, built, mostLive, frames.Count);
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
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
