using System.Collections;
using System.Globalization;
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.CrashChild;

/// <summary>
/// Loads the save record (with the save hash check on) from the data folder given as the only argument,
/// prints "loaded SOURCE COINS", then raises the coin count and saves as fast as it can, printing
/// "done COINS" each time a write of the main file has completed. It runs until it is killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Pebblewing.CrashChild DATA_DIR");
            return 2;
        }
        using var host = new EngineHost(new EngineOptions { DataPath = args[0], Headless = true });
        PebblewingGame.ProvideServiceObjects(GameServices.AttachTo(host));
        Scenes.Register("Boot", static _ => Empty());
        Scenes.Register("GameScene", static _ => Empty());
        GlobalDispatcher.Init();
        host.Boot("Boot");

        // The save hash check is on, so every kill also checks that the stored hash always matches the
        // main file: a mismatch would load the backup, which the crash run counts as a failure.
        LocalConfig.Instance.SetConfig(new SharedAppConfig { EnableFeatures = new EnableFeatureConfig { SaveFileHashMatching = true } });
        var holder = new SceneObject("Persistence");
        SceneObject.DontDestroyOnLoad(holder);
        var persistence = holder.AddComponent<PersistenceManagerComponent>();
        persistence.Initialise();
        var loaded = persistence.LastLoadResult!;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"loaded {loaded.Source} {LocalUser.CoinCount}"));
        persistence.MainSaveFileHandedOff += (text, ok) =>
        {
            if (ok)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"done {SaveFileLoader.Decode(text)?.CoinCount ?? -1}"));
            }
        };
        Scenes.LoadScene("GameScene");
        while (true)
        {
            LocalUser.CoinCount++;
            LocalUser.ApplyChanges();
            GlobalDispatcher.RunQueue();
            Thread.Yield();
        }
    }

    private static IEnumerator Empty()
    {
        yield break;
    }
}
