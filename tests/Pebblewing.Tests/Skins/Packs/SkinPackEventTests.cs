/*
 * Checks how a skin pack is matched to a live event, first on a lone RemoteSkinPack and then
 * through RemoteSkinsManager in a running game. The game tests edit the pack rows in
 * SharedAppConfig.LocalConfig and call RefreshRemoteSkins, which carries the edits over to the
 * packs. A ready answer needs two things: a pack that names the event, and that pack being loaded.
 */
using Pebblewing.Framework;
using Pebblewing.Skins;
using Pebblewing.Tests.Run.Fever;

namespace Pebblewing.Tests.Skins.Packs;

/// <summary>Which live events a skin pack serves: the row's comma-separated event ids, and the first pack naming an event deciding.</summary>
public sealed class SkinPackEventTests
{
    /// <summary>
    /// A piece must be a number as a whole, apart from spaces around it: 17 and 7x do not name
    /// event 7. Empty pieces are skipped and not read as 0, which the lone comma with event 0
    /// shows.
    /// </summary>
    public static TheoryData<string, int, bool> EventIds() => new()
    {
        { "7", 7, true },
        { "x,7", 7, true },
        { "x,17", 7, false },
        { "17", 7, false },
        { "x,17", 17, true },
        { "12, 15", 15, true },
        { "12, 15", 12, true },
        { " 7 ,x", 7, true },
        { "12,,15", 13, false },
        { "7x", 7, false },
        { "", 7, false },
        { "   ", 7, false },
        { ",", 0, false },
    };

    [Theory]
    [MemberData(nameof(EventIds))]
    public void A_pack_serves_an_event_named_by_any_piece_that_reads_as_its_id(string liveEventIds, int eventId, bool serves)
    {
        var pack = new RemoteSkinPack();
        pack.UpdateData(new SkinPackRow(new SkinPackConfig { ID = 3, LiveEventID = liveEventIds, Name = "p", Enabled = true }));

        Assert.Equal(serves, pack.ContainsLiveEventID(eventId));
    }

    /// <summary>
    /// Looked up by name on each use. Single throws once a second row is named meadow, so this
    /// cannot be used after the next test's rows are added.
    /// </summary>
    private static SkinPackConfig MeadowRow => SharedAppConfig.LocalConfig!.SkinPackConfig.Single(r => r.Name == "meadow");

    [Fact]
    public void The_loaded_pack_that_names_an_event_in_its_row_is_ready_for_it_and_for_no_neighbour()
    {
        using var game = new FeverGame();
        Assert.False(RemoteSkinsManager.IsRemoteSkinPackReadyForLiveEvent(7));

        MeadowRow.LiveEventID = "x,7";
        RemoteSkinsManager.RefreshRemoteSkins();

        Assert.True(RemoteSkinsManager.IsRemoteSkinPackReadyForLiveEvent(7));
        Assert.False(RemoteSkinsManager.IsRemoteSkinPackReadyForLiveEvent(17));
        // The piece x is not a number and must not turn into event 0.
        Assert.False(RemoteSkinsManager.IsRemoteSkinPackReadyForLiveEvent(0));
    }

    [Fact]
    public void A_disabled_pack_that_comes_first_decides_the_event_and_is_never_ready()
    {
        using var game = new FeverGame();
        var rows = SharedAppConfig.LocalConfig!.SkinPackConfig;
        rows.Add(new SkinPackConfig { ID = 40, LiveEventID = "7", Name = "unused", Enabled = false });
        // The shipped content again under a second id, so that a ready pack names the event after the disabled one.
        rows.Add(new SkinPackConfig { ID = 41, LiveEventID = "7", Name = "meadow", Enabled = true });
        RemoteSkinsManager.RefreshRemoteSkins();
        var packs = RemoteSkinsManager.Manager!.RemoteSkinPacks;
        // The second copy loads over several frames, so the game is stepped until it is done;
        // otherwise event 7 could be unready merely because pack 41 was still loading.
        game.Game.Until(() => !packs.Single(p => p.ID == 41).IsLoading, 600, "the second pack loaded");

        // The shipped packs come first, in their rows' order; the test's two follow.
        Assert.Equal([40, 41], packs.Select(p => p.ID).Where(id => id >= 40));
        Assert.True(packs.Single(p => p.ID == 41).IsReady);
        Assert.False(packs.Single(p => p.ID == 40).IsReady);
        // Pack 41 is ready and names event 7, but pack 40 comes first and decides.
        Assert.False(RemoteSkinsManager.IsRemoteSkinPackReadyForLiveEvent(7));

        // Moving pack 40 to event 17 leaves pack 41 as the first to name event 7, and makes the
        // disabled pack decide event 17.
        rows.Single(r => r.ID == 40).LiveEventID = "x,17";
        RemoteSkinsManager.RefreshRemoteSkins();

        Assert.True(RemoteSkinsManager.IsRemoteSkinPackReadyForLiveEvent(7));
        Assert.False(RemoteSkinsManager.IsRemoteSkinPackReadyForLiveEvent(17));
    }
}
