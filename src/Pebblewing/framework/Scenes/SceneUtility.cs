namespace Pebblewing.Framework;

/// <summary>Hears the steps of a scene load; the loader runs each returned routine to its end before going on.</summary>
public interface ISceneLoadCallback
{
    IEnumerator OnSceneLoadStarted(string sceneName);

    IEnumerator OnSceneLoadProgressUpdated(string sceneName, float progress);

    IEnumerator OnSceneLoadComplete(string sceneName);
}

/// <summary>
/// Also implemented by a load callback that must hear when its load cannot finish (an unknown scene, a build
/// that failed); the other steps are then not called, and the old scene stays.
/// </summary>
public interface ISceneLoadFailedCallback
{
    void OnSceneLoadFailed(string sceneName);
}

/// <summary>Loads scenes in the background with their activation held until the callback lets go.</summary>
public static class SceneUtility
{
    /// <summary>Activation is held at this load progress until the callback's completion step ends.</summary>
    public const float HeldProgress = 0.9f;

    /// <summary>The routine host the load routines run on (the game manager).</summary>
    public static IRuntimeContext? Context => GameServices.Service<SceneLoadHost>().Context;

    public static void Initialise(IRuntimeContext? context) => GameServices.Service<SceneLoadHost>().Context = context;

    /// <summary>
    /// Starts loading <paramref name="sceneName"/>; without a routine host nothing happens. A scene name that
    /// is not registered is reported to the error log and gives none.
    /// </summary>
    public static RoutineHandle? LoadSceneAsync(string sceneName, ISceneLoadCallback? callback)
    {
        Guard.AgainstNullOrEmptyString(sceneName, nameof(sceneName));
        var context = Context;
        if (context == null)
        {
            return null;
        }

        if (!Scenes.IsRegistered(sceneName))
        {
            Fail(sceneName, "no scene of that name is registered", callback);
            return null;
        }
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
            // A failed build never reaches 0.9: end here instead of waiting for it for ever.
            if (operation.HasFailed)
            {
                Fail(sceneName, "its build did not complete", callback);
                yield break;
            }
            var progress = operation.Progress;
            RuntimeLog.Verbose("Loading {0}: {1}", sceneName, progress);
            yield return callback?.OnSceneLoadProgressUpdated(sceneName, progress);
            if (progress >= HeldProgress - 0.0001f)
            {
                break;
            }
        }
        yield return callback?.OnSceneLoadComplete(sceneName);
        operation.AllowSceneActivation = true;
        // A builder may report its full progress before it ends, so the build can still fail from here on.
        yield return operation;
        if (operation.HasFailed)
        {
            Fail(sceneName, "its build did not complete", callback);
        }
    }

    private static void Fail(string sceneName, string reason, ISceneLoadCallback? callback)
    {
        RuntimeLog.Error("Loading of scene \"{0}\" failed: {1}.", sceneName, reason);
        if (callback is ISceneLoadFailedCallback failed)
        {
            failed.OnSceneLoadFailed(sceneName);
        }
    }
}

/// <summary>One host's routine host for the scene loads of <see cref="SceneUtility"/>.</summary>
public sealed class SceneLoadHost
{
    /// <summary>The routine host the load routines run on (the game manager), or none.</summary>
    public IRuntimeContext? Context { get; set; }
}
