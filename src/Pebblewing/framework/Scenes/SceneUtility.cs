using System.Collections;
using Pebblewing.Engine;

namespace Pebblewing.Framework;

/// <summary>Hears the steps of a scene load; the loader runs each returned routine to its end before going on.</summary>
public interface ISceneLoadCallback
{
    IEnumerator OnSceneLoadStarted(string sceneName);

    IEnumerator OnSceneLoadProgressUpdated(string sceneName, float progress);

    IEnumerator OnSceneLoadComplete(string sceneName);
}

/// <summary>Loads scenes in the background with their activation held until the callback lets go.</summary>
public static class SceneUtility
{
    /// <summary>Activation is held at this load progress until the callback's completion step ends.</summary>
    public const float HeldProgress = 0.9f;

    static SceneUtility() => StaticState.RegisterReset(static () => Context = null);

    /// <summary>The routine host the load routines run on (the game manager).</summary>
    public static IRuntimeContext? Context { get; private set; }

    public static void Initialise(IRuntimeContext? context) => Context = context;

    /// <summary>Starts loading <paramref name="sceneName"/>; without a routine host nothing happens.</summary>
    public static RoutineHandle? LoadSceneAsync(string sceneName, ISceneLoadCallback? callback)
    {
        Guard.AgainstNullOrEmptyString(sceneName, nameof(sceneName));
        var context = Context;
        if (context == null)
            return null;
        return context.StartRoutine(LoadRoutine(sceneName, callback));
    }

    private static IEnumerator LoadRoutine(string sceneName, ISceneLoadCallback? callback)
    {
        var operation = Scenes.LoadSceneAsync(sceneName);
        operation.AllowSceneActivation = false;
        yield return callback?.OnSceneLoadStarted(sceneName);
        while (true)
        {
            yield return null;
            var progress = operation.Progress;
            RuntimeLog.Verbose("Loading {0}: {1}", sceneName, progress);
            yield return callback?.OnSceneLoadProgressUpdated(sceneName, progress);
            if (progress >= HeldProgress - 0.0001f)
                break;
        }
        yield return callback?.OnSceneLoadComplete(sceneName);
        operation.AllowSceneActivation = true;
    }
}
