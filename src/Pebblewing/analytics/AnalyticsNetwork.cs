using System.Text.Json;
using Pebblewing.Framework;

namespace Pebblewing.Analytics;

/// <summary>The analytics networks as bit flags; an event goes to the networks whose flag is in its mask.</summary>
[Flags]
public enum TamarackAnalyticsNetworkType
{
    None = 0,
    TamarackSessionLog = 1,
    Localytics = 2,
    Tenjin = 4,
    Firebase = 8,
    Facebook = 16,
    NoTenjinFacebookAndTamarackLogs = Localytics | Firebase,
    NoTenjinAndFacebook = TamarackSessionLog | Localytics | Firebase,
    NoLocalyticsAndTenjin = TamarackSessionLog | Firebase | Facebook,
    NoTenjinAndTamarackLogs = Localytics | Firebase | Facebook,
    NoTenjin = TamarackSessionLog | Localytics | Firebase | Facebook,
    NoTamarackLogs = Localytics | Tenjin | Firebase | Facebook,
    All = TamarackSessionLog | Localytics | Tenjin | Firebase | Facebook,
}

/// <summary>
/// One analytics network: it decides for itself whether it may log an event and turns it into its service's call.
/// Every operation but <see cref="LogEventImpl"/> does nothing unless a network needs it.
/// </summary>
public abstract class AnalyticsNetwork
{
    public const string AppLaunchEventName = "App_Launch";

    public string Name { get; set; } = string.Empty;

    /// <summary>This network's own flag.</summary>
    public TamarackAnalyticsNetworkType Type { get; set; }

    /// <summary>Whether events other than the launch are taken; on when the network is made, never stored.</summary>
    public bool IsLoggingEnabled { get; private set; } = true;

    public virtual bool IsEnabled => true;

    protected abstract void LogEventImpl(AnalyticsEvent analyticsEvent, double customerValueIncrease);

    public virtual void Init()
    {
    }

    public virtual void SetCustomDimension(int dimension, string value)
    {
    }

    public virtual void SetPrivacyOptedOut(bool optedOut)
    {
    }

    public virtual void PauseDataUploading(bool isPaused)
    {
    }

    public virtual void OnDeferredAppLinkFetched(string url)
    {
    }

    /// <summary>The launch always passes; anything else only while logging is on.</summary>
    public virtual bool CanLog(AnalyticsEvent analyticsEvent) =>
        string.Equals(analyticsEvent.Name, AppLaunchEventName, StringComparison.Ordinal) || IsLoggingEnabled;

    public void LogEvent(AnalyticsEvent analyticsEvent, double customerValueIncrease = 0)
    {
        if (IsEnabled && CanLog(analyticsEvent))
        {
            LogEventImpl(analyticsEvent, customerValueIncrease);
        }
    }

    public void SetLoggingEnabled(bool enabled) => IsLoggingEnabled = enabled;

    /// <summary>Waits until what the network has handed its service is written (the quit path and tests).</summary>
    public virtual void Flush()
    {
    }
}

/// <summary>The installed networks, in order.</summary>
public sealed class AnalyticsInternal
{
    public const string Tag = "Analytics";

    public List<AnalyticsNetwork> Networks { get; private set; } = new();

    public void SetNetworks(List<AnalyticsNetwork>? networks) => Networks = networks ?? new List<AnalyticsNetwork>();

    /// <summary>
    /// Gives each network in the mask its own copy of the event. A network that fails is reported and skipped: one
    /// broken service must not keep the event from the others, nor reach the gameplay code that reported it.
    /// </summary>
    public void LogEvent(AnalyticsEvent? analyticsEvent, TamarackAnalyticsNetworkType mask)
    {
        if (analyticsEvent == null)
        {
            return;
        }
        var networks = Networks;
        for (var i = 0; i < networks.Count; i++)
        {
            var network = networks[i];
            if ((network.Type & mask) == 0)
            {
                continue;
            }
            try
            {
                network.LogEvent(analyticsEvent.Clone(), analyticsEvent.CustomerValueIncrease);
            }
            catch (Exception e)
            {
                Log.Warning(Tag, "The " + NameOf(network) + " network failed on " + analyticsEvent.Name + ": " + e.Message);
            }
        }
    }

    public void SetCustomDimension(int dimension, string value)
    {
        foreach (var network in Networks)
        {
            Guarded(network, n => n.SetCustomDimension(dimension, value));
        }
    }

    public void SetLoggingEnabled(TamarackAnalyticsNetworkType mask, bool enabled)
    {
        foreach (var network in Networks)
        {
            if ((network.Type & mask) != 0)
            {
                network.SetLoggingEnabled(enabled);
            }
        }
    }

    public void SetPrivacyOptedOut(bool optedOut, TamarackAnalyticsNetworkType mask) => ForMask(mask, n => n.SetPrivacyOptedOut(optedOut));

    public void PauseDataUploading(bool isPaused, TamarackAnalyticsNetworkType mask) => ForMask(mask, n => n.PauseDataUploading(isPaused));

    public void OnDeferredAppLinkFetched(string url, TamarackAnalyticsNetworkType mask) => ForMask(mask, n => n.OnDeferredAppLinkFetched(url));

    public void Flush()
    {
        foreach (var network in Networks)
        {
            Guarded(network, static n => n.Flush());
        }
    }

    private void ForMask(TamarackAnalyticsNetworkType mask, Action<AnalyticsNetwork> call)
    {
        foreach (var network in Networks)
        {
            if ((network.Type & mask) != 0)
            {
                Guarded(network, call);
            }
        }
    }

    private static void Guarded(AnalyticsNetwork network, Action<AnalyticsNetwork> call)
    {
        try
        {
            call(network);
        }
        catch (Exception e)
        {
            Log.Warning(Tag, "The " + NameOf(network) + " network failed: " + e.Message);
        }
    }

    private static string NameOf(AnalyticsNetwork network) => string.IsNullOrEmpty(network.Name) ? network.GetType().Name : network.Name;
}

/// <summary>The fan-out every network is reached through; one per host.</summary>
public static class Analytics
{
    public static AnalyticsInternal Instance => GameServices.Service<AnalyticsInternal>();

    public static IReadOnlyList<AnalyticsNetwork> Networks => Instance.Networks;

    public static void SetNetworks(List<AnalyticsNetwork>? networks) => Instance.SetNetworks(networks);

    public static void LogEvent(AnalyticsEvent? analyticsEvent, TamarackAnalyticsNetworkType mask) => Instance.LogEvent(analyticsEvent, mask);

    public static void SetCustomDimension(int dimension, string value) => Instance.SetCustomDimension(dimension, value);

    public static void SetLoggingEnabled(TamarackAnalyticsNetworkType mask, bool enabled) => Instance.SetLoggingEnabled(mask, enabled);

    public static void SetPrivacyOptedOut(bool optedOut, TamarackAnalyticsNetworkType mask) => Instance.SetPrivacyOptedOut(optedOut, mask);

    public static void PauseDataUploading(bool isPaused, TamarackAnalyticsNetworkType mask) => Instance.PauseDataUploading(isPaused, mask);

    public static void OnDeferredAppLinkFetched(string url, TamarackAnalyticsNetworkType mask) => Instance.OnDeferredAppLinkFetched(url, mask);

    public static void Flush() => Instance.Flush();
}

/// <summary>How attribute values read as texts at the networks, and the attribute list as JSON.</summary>
public static class AttributeText
{
    /// <summary>Integers and floating-point numbers as decimal text, flags as "True" or "False", texts unchanged.</summary>
    public static string Of(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "True" : "False",
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>The attributes as one JSON object of their texts, in order; an empty name or an absent value is left out.</summary>
    public static string ToTextJson(AttributeList attributes)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var pair in attributes)
            {
                if (!string.IsNullOrEmpty(pair.Key) && pair.Value != null)
                {
                    writer.WriteString(pair.Key, Of(pair.Value));
                }
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The attributes as one JSON object keeping numbers and flags as JSON numbers and flags.</summary>
    public static string ToJson(AttributeList attributes)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var pair in attributes)
            {
                writer.WritePropertyName(pair.Key ?? string.Empty);
                switch (pair.Value)
                {
                    case null:
                        writer.WriteNullValue();
                        break;
                    case bool b:
                        writer.WriteBooleanValue(b);
                        break;
                    case int i:
                        writer.WriteNumberValue(i);
                        break;
                    case long l:
                        writer.WriteNumberValue(l);
                        break;
                    case float f when float.IsFinite(f):
                        writer.WriteNumberValue(f);
                        break;
                    case double d when double.IsFinite(d):
                        writer.WriteNumberValue(d);
                        break;
                    default:
                        writer.WriteStringValue(Of(pair.Value));
                        break;
                }
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
