namespace Pebblewing.Framework;

/// <summary>What the application facts are handed by the game: where the device id comes from.</summary>
public sealed class ApplicationLinks
{
    public ApplicationLinks(Func<string> deviceId) => DeviceId = deviceId ?? throw new ArgumentNullException(nameof(deviceId));

    /// <summary>The device identity of the online services.</summary>
    public Func<string> DeviceId { get; }
}
