using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Platform;

namespace Pebblewing.Ads;

/// <summary>The cross-promotion configuration channel of one host (see <see cref="CrossPromoFlights"/>) and its listeners.</summary>
public sealed class CrossPromoFlightsService : ConfigReplyListeners
{
    private CachedConfigChannel? _Channel;

    public FlightsInternal? Channel => _Channel?.Flights;

    public int FlightVersion => _Channel?.Flights.FlightVersion ?? -1;

    public void Init(IFormEndpoint service)
    {
        var channel = new CachedConfigChannel(service, CrossPromoFlights.LAST_UPDATE_HASH_KEY, Paths.CrossPromoConfigCachePath);
        channel.RequestComplete += Deliver;
        channel.RequestFailed += Fail;
        _Channel = channel;
    }

    public void RequestServerData(string udid) => _Channel?.Flights.RequestForData(udid);
}

/// <summary>The promo showings of one host (see <see cref="CrossPromoManager"/>): none is ever up, the count is kept.</summary>
public sealed class CrossPromoShowService
{
    private int _CrossPromoShowCount;

    public bool IsCrossPromoShowing { get; private set; }

    public CrossPromo? TryShowPromo(CrossPromoType type)
    {
        IsCrossPromoShowing = false;
        return null;
    }

    public void OnCrossPromoShown() => _CrossPromoShowCount++;

    public bool ShouldLogCrossPromoToTamarackLogs()
    {
        if (_CrossPromoShowCount < (SharedAppConfig.LocalConfig?.GameConfig.CrossPromoLoggingInterval ?? 5))
        {
            return false;
        }
        _CrossPromoShowCount = 0;
        return true;
    }
}
