using Pebblewing.Skins;

namespace Pebblewing.Tests.Skins.Offers;

/// <summary>Which live events a skin pack serves: its comma-separated event ids, pieces that are not numbers skipped.</summary>
public sealed class EventSkinPackTests
{
    [Theory]
    [InlineData("x,7", 7, true)]
    [InlineData("7", 7, true)]
    [InlineData("3, 7", 7, true)]
    [InlineData("x,7", 0, false)]
    [InlineData("17,70", 7, false)]
    [InlineData("", 7, false)]
    [InlineData("x", 0, false)]
    public void A_pack_serves_exactly_the_events_its_numeric_pieces_name(string ids, int eventId, bool serves)
    {
        var pack = new RemoteSkinPack { LiveEventIDs = ids };
        Assert.Equal(serves, pack.ContainsLiveEventID(eventId));
    }
}
