using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Platform;
using Pebblewing.Skins;

namespace Pebblewing;

/// <summary>The start-up work that runs on workers before the host exists: the art's painting and the first uses' warm-up.</summary>
public static partial class PebblewingGame
{
    /// <summary>
    /// Starts painting every sprite on workers. Whoever starts the game early (before its window opens) hands the
    /// painted atlas to <see cref="Install"/>, so the painting runs while the window comes up.
    /// </summary>
    public static Task<SpriteAtlas> PaintArt() => Task.Run(GameArt.Build);

    /// <summary>
    /// Makes on workers what the JSON reader, the serialisers, the request signing and the HTTP stack learn on their
    /// first use at start-up (the configuration, the save, the skin rules, the launch's analytics event, the first
    /// request), so start-up's own reads and writes find it made. Their knowledge lasts the process: once, early, is
    /// enough. They run in two lanes: the serialisers' (long, and in the order start-up first needs them) and the first
    /// request's (short), which in one lane waited behind the serialisers until the main thread had come to that request
    /// itself. More lanes than two only had more workers fight the main thread for the processors and the runtime's own
    /// locks on a busy machine.
    /// </summary>
    private static Task WarmUpFirstUses()
    {
        Action[] serialisers =
        [
            // The JSON reader first: the first setting read at start-up parses a document.
            static () => System.Text.Json.JsonDocument.Parse("{\"text\": \"a\", \"numbers\": [1, 2.5], \"on\": true, \"none\": null}").Dispose(),
            static () => ConfigJson.WarmUp(typeof(SharedAppConfig)),
            SkinUnlockRuleBucketContent.WarmUp,
            SaveJson.WarmUp,
            TamarackAnalyticsEventInfo.WarmUp,
        ];
        Action[] request =
        [
            // The signing: the hash's native library and its text form; then the HTTP stack.
            static () => HashCalculator.MD5Hash("warm-up"),
            Pebblewing.Engine.Net.HttpTransport.WarmUp,
        ];
        return Task.WhenAll(Task.Run(() => InTurn(serialisers)), Task.Run(() => InTurn(request)));
    }

    private static void InTurn(Action[] steps)
    {
        foreach (var step in steps)
        {
            WarmUp(step);
        }
    }

    private static void WarmUp(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException
            or System.Security.Cryptography.CryptographicException or TypeInitializationException
            or System.Net.Http.HttpRequestException)
        {
            // Only time is lost: the real read or write meets the same and reports it where it happens.
        }
    }

    /// <summary>
    /// Begins on workers the start-up work that needs no host, for a process that starts the game once: the
    /// serialisers' warm-up and the embedded default configuration's read. Hand the result to the composition root as
    /// <see cref="GamePlatform.EarlyWork"/>.
    /// </summary>
    public static Task<ConfigJson.PreparedChanges?> BeginEarlyWork()
    {
        _ = WarmUpFirstUses();
        return LocalConfigFeature.PrepareDefault();
    }
}
