using System.Collections;
using Pebblewing.Engine;

namespace Pebblewing.Framework;

/// <summary>
/// The handler behind the native feature switches. The desktop has no native side: asking says on, and a switch
/// only writes its debug line.
/// </summary>
public class NativeEnableFeaturePluginHandler
{
    public const string Tag = "NativeEnableFeaturePlgun";

    public virtual bool IsFeatureEnabled(string key, bool defaultState) => true;

    public virtual void EnableFeature(string key) => Log.Verbose(Tag, "Enable Feature: " + key);

    public virtual void DisableFeature(string key) => Log.Verbose(Tag, "Disable Feature: " + key);
}

/// <summary>
/// Native feature switches by name ("Localytics", "in_app_notification"): each switch is carried out at the end of
/// the frame it was asked in, in the order asked. Without a running game context a switch is dropped.
/// </summary>
public static class NativeEnableFeaturePlugin
{
    private sealed class State
    {
        public NativeEnableFeaturePluginHandler Handler = new();
    }

    /// <summary>The handler in use (the desktop's log-only one unless a test hands in another).</summary>
    public static NativeEnableFeaturePluginHandler Handler
    {
        get => GameServices.Of<State>().Handler;
        set => GameServices.Of<State>().Handler = value ?? new NativeEnableFeaturePluginHandler();
    }

    public static bool IsFeatureEnabled(string key, bool defaultState) => Handler.IsFeatureEnabled(key, defaultState);

    public static void EnableFeature(string key) => AtEndOfFrame(key, true);

    public static void DisableFeature(string key) => AtEndOfFrame(key, false);

    private static void AtEndOfFrame(string key, bool enable) => GlobalContext.Get()?.StartRoutine(Switch(key, enable));

    private static IEnumerator Switch(string key, bool enable)
    {
        yield return WaitForEndOfFrame.Instance;
        if (enable)
        {
            Handler.EnableFeature(key);
        }
        else
        {
            Handler.DisableFeature(key);
        }
    }
}
