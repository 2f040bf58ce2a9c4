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
    private static NativeFeatureSwitches Switches => GameServices.Service<NativeFeatureSwitches>();

    /// <summary>The handler in use (the desktop's log-only one unless a test hands in another).</summary>
    public static NativeEnableFeaturePluginHandler Handler
    {
        get => Switches.Handler;
        set => Switches.Handler = value;
    }

    public static bool IsFeatureEnabled(string key, bool defaultState) => Switches.IsFeatureEnabled(key, defaultState);

    public static void EnableFeature(string key) => Switches.EnableFeature(key);

    public static void DisableFeature(string key) => Switches.DisableFeature(key);
}

/// <summary>
/// The host's native feature switches: each is carried out by the handler at the end of the frame it was asked in,
/// on the running application context; without one it is dropped.
/// </summary>
public sealed class NativeFeatureSwitches
{
    private readonly GlobalContextService _Context;
    private NativeEnableFeaturePluginHandler _Handler = new();

    public NativeFeatureSwitches(GlobalContextService context) => _Context = context ?? throw new ArgumentNullException(nameof(context));

    /// <summary>The handler in use; none puts the desktop's log-only one back.</summary>
    public NativeEnableFeaturePluginHandler Handler
    {
        get => _Handler;
        set => _Handler = value ?? new NativeEnableFeaturePluginHandler();
    }

    public bool IsFeatureEnabled(string key, bool defaultState) => _Handler.IsFeatureEnabled(key, defaultState);

    public void EnableFeature(string key) => AtEndOfFrame(key, true);

    public void DisableFeature(string key) => AtEndOfFrame(key, false);

    private void AtEndOfFrame(string key, bool enable) => _Context.Get()?.StartRoutine(Switch(key, enable));

    private IEnumerator Switch(string key, bool enable)
    {
        yield return WaitForEndOfFrame.Instance;
        if (enable)
        {
            _Handler.EnableFeature(key);
        }
        else
        {
            _Handler.DisableFeature(key);
        }
    }
}
