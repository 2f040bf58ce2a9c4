/*
 * Checks which interior rooms are open, which one is current and when one counts as complete, then
 * how a room's cost text is read. The model tests launch a MetaGame, mostly lay their own rooms
 * with UseRooms, write furniture steps into the saved record and ask InteriorManager. Rooms come
 * from the database and the configuration rows, while progress comes from the save, so a change to
 * either of the first two counts only after UpdateWithConfig or NotifyObservers. The cost tests
 * call the parser directly and need no game.
 */
using Pebblewing.Framework;
using Pebblewing.Meta;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>The interior's rooms on the real game: configuration rows, the current room, completion and the saved records.</summary>
public sealed class InteriorModelTests
{
    private static readonly DateTime _Start = new(2031, 3, 10, 10, 0, 0, DateTimeKind.Utc);

    private static InteriorManagerComponent Component => InteriorManager.ManagerComponent ?? throw new InvalidOperationException("the interior did not start");

    /// <summary>
    /// Fetched from the save file on each use, so after a relaunch it gives the record that was
    /// loaded.
    /// </summary>
    private static InteriorData Saved => PersistenceManager.GetCurrentSaveFile()!.InteriorData;

    /// <summary>Three rooms of the given piece maxima, ids 1, 2, 3, laid in place of the shipped ones.</summary>
    private static void UseRooms(params int[][] maxima)
    {
        // One array for each room, one number for each piece: [5, 5, 3] makes a room whose pieces
        // 1, 2 and 3 are full at 5, 5 and 3 steps.
        var database = new InteriorRoomDatabase();
        for (var r = 0; r < maxima.Length; r++)
        {
            // The template names are real ones because a room whose template is missing is left
            // out. There can be no more rooms than there are names.
            var model = new InteriorRoomModel { RoomID = r + 1, RoomTemplateName = InteriorRoomContent.TemplateNames[r], LocalizationKey = "room" + (r + 1), FurnitureUpgradeCost = 10 };
            for (var p = 0; p < maxima[r].Length; p++)
            {
                model.FurnitureModelList.Add(new InteriorFurnitureModel { FurnitureID = p + 1, MaxUpgrade = maxima[r][p] });
            }
            database.RoomModelList.Add(model);
        }
        Component.RoomDatabase = database;
        // Has to follow the swap: the enabled rooms are worked out here from the new database and
        // the configuration.
        Component.UpdateWithConfig(SharedAppConfig.LocalConfig);
    }

    private static void Furnish(int roomId, params int[] progress)
    {
        for (var p = 0; p < progress.Length; p++)
        {
            // Values go by position and piece ids start at 1, so the first value is for piece 1.
            Saved.SetRoomFurnitureProgress(roomId, p + 1, progress[p]);
        }
    }

    /// <summary>
    /// Null becomes an empty list, so this cannot tell a missing list from one without rooms.
    /// </summary>
    private static List<int> Ids(IEnumerable<InteriorRoomModel>? models) => models?.Select(m => m.RoomID).ToList() ?? [];

    [Fact]
    public void Shipped_rooms_are_all_enabled_and_the_first_is_current_in_a_new_save()
    {
        using var game = new MetaGame(_Start);
        Assert.Equal([1, 2, 3, 4, 5], Ids(InteriorManager.GetEnabledRoomModelList()));
        Assert.Equal(1, InteriorManager.GetCurrentHighestUnlockedRoom()?.RoomID);
        // The house starts at tier 1, so a table ending at tier 6 needs five completed rooms;
        // hence the 1 taken off below.
        Assert.True(InteriorManager.HasEnabledRoom);
        // Enough rooms for the house: each completed room raises the tier by one, up to the table's last row.
        Assert.True(InteriorManager.GetEnabledRoomModelList()!.Count >= SharedAppConfig.LocalConfig!.HouseProgressionMaxTier() - 1);
    }

    [Fact]
    public void A_disabled_room_is_skipped_and_the_current_room_is_the_lowest_enabled_incomplete_one()
    {
        using var game = new MetaGame(_Start);
        UseRooms([2], [2], [2]);
        var config = SharedAppConfig.LocalConfig!;
        config.InteriorRoomsConfig.Add(new InteriorRoomConfig { RoomId = 2, IsEnabled = false, LocalizationKey = "renamed", UpgradeCost = "  " });
        // Passes the added row on to the interior; the test makes no UpdateWithConfig call of its
        // own after adding it.
        config.NotifyObservers();
        Assert.Equal([1, 3], Ids(InteriorManager.GetEnabledRoomModelList()));
        var two = InteriorManager.GetRoomModelWithID(2)!;
        // A disabled room still takes its row's name. The blank cost text is stored as "0", which
        // means the default cost, so the 10 set in UseRooms still applies.
        Assert.Equal(("renamed", "0", 10), (two.LocalizationKey, two.FurnitureUpgradeCostList, two.FurnitureUpgradeCost));

        Furnish(1, 2);
        // Room 1 is full at 2 of 2 and room 2 is switched off, so the next open one is 3.
        Assert.Equal(3, InteriorManager.GetCurrentHighestUnlockedRoom()?.RoomID);
        Furnish(3, 2);
        // Every enabled room complete: the last enabled one stays current.
        Assert.Equal(3, InteriorManager.GetCurrentHighestUnlockedRoom()?.RoomID);
        Assert.True(InteriorManager.CheckRoomIsComplete(3));
        Assert.False(InteriorManager.CheckRoomIsComplete(2));
    }

    [Fact]
    public void Completion_and_the_count_of_complete_pieces_follow_the_saved_steps_and_make_missing_records()
    {
        using var game = new MetaGame(_Start);
        UseRooms([5, 5, 3], [1, 1, 1]);
        Furnish(1, 5, 3, 0);
        Assert.False(InteriorManager.CheckRoomIsComplete(1));
        // Piece 1 is full at 5 of 5; pieces 2 and 3 stand at 3 of 5 and 0 of 3, so the count is 1.
        Assert.Equal(1, InteriorManager.CheckRoomFurnitureCompleteCount(1));

        // A room never looked at: the completion check stops at its first incomplete piece, the count visits all.
        Assert.Null(Saved.PeekRoomData(2));
        // PeekRoomData makes no record, but this check does, which is why the tests look through
        // Peek to see what was created.
        Assert.False(InteriorManager.CheckRoomIsComplete(2));
        Assert.Single(Saved.PeekRoomData(2)!.FurnitureDataList);
        Assert.Equal(0, InteriorManager.CheckRoomFurnitureCompleteCount(2));
        Assert.Equal(3, Saved.PeekRoomData(2)!.FurnitureDataList.Count);

        // A room the database does not know is never complete and leaves no record behind.
        Assert.False(InteriorManager.CheckRoomIsComplete(99));
        Assert.Null(Saved.PeekRoomData(99));

        // What the lookups made reaches the file with the next write.
        LocalUser.ApplyChanges();
        game.Relaunch();
        Assert.Equal(3, Saved.PeekRoomData(2)!.FurnitureDataList.Count);
        Assert.Equal(3, Saved.FindRoomData(1).FindFurnitureData(2).UpgradeProgress);
    }

    [Fact]
    public void A_room_whose_template_is_missing_is_left_out_and_reported_and_no_room_left_means_no_interior()
    {
        using var game = new MetaGame(_Start);
        var reports = new List<string>();
        // The event is static, so the handler must come off in the finally block or reports from
        // later tests would land in this list.
        ErrorReport.Reported += reports.Add;
        try
        {
            UseRooms([1], [1]);
            // The room stays enabled after the renaming until the next update looks for its
            // template.
            InteriorManager.GetRoomModelWithID(1)!.RoomTemplateName = "NoSuchRoom";
            Component.UpdateWithConfig(SharedAppConfig.LocalConfig);
            // The second update is on purpose: the report must be made once for the room, not on
            // each update.
            Component.UpdateWithConfig(SharedAppConfig.LocalConfig);
            Assert.Equal([2], Ids(InteriorManager.GetEnabledRoomModelList()));
            Assert.Equal(2, InteriorManager.GetCurrentHighestUnlockedRoom()?.RoomID);
            Assert.Single(reports, r => r.Contains("NoSuchRoom", StringComparison.Ordinal));

            // A row cannot switch such a room back on; with the other room switched off nothing is left.
            var config = SharedAppConfig.LocalConfig!;
            config.InteriorRoomsConfig.Add(new InteriorRoomConfig { RoomId = 1, IsEnabled = true, UpgradeCost = "5" });
            config.InteriorRoomsConfig.Add(new InteriorRoomConfig { RoomId = 2, IsEnabled = false, UpgradeCost = "5" });
            config.NotifyObservers();
            Assert.Empty(InteriorManager.GetEnabledRoomModelList()!);
            Assert.Null(InteriorManager.GetCurrentHighestUnlockedRoom());
            Assert.False(InteriorManager.HasEnabledRoom);
        }
        finally
        {
            // This removes the handler added above, because two delegates for the same method on
            // the same list are equal.
            ErrorReport.Reported -= reports.Add;
        }
    }

    [Fact]
    public void A_completed_room_is_handled_once_with_its_rewards_in_the_same_write_as_its_mark()
    {
        using var game = new MetaGame(_Start);
        UseRooms([2, 1], [1]);
        // Room 1 is full at 2 of 2 and 1 of 1, and room 2 stands at 0 of 1, so only room 1 may be
        // rewarded.
        Furnish(1, 2, 1);
        Furnish(2, 0);
        LocalUser.ApplyChanges();
        var (grants, coinsBefore) = (new List<int>(), LocalUser.CoinCount);
        InteriorLinksSwap.Use(
            grantRoomReward: id =>
            {
                grants.Add(id);
                LocalUser.CoinCount += 1000;
                // The reward asks for a write while the completion is still being handled. The
                // stored file must still end up with the coins, the tier and the mark together.
                LocalUser.ApplyChanges();
            },
            raiseHouseTier: () => LocalUser.Modify(r => r.HouseProgressionTracker.CurrentTier++));
        var tier = LocalUser.HouseProgressionTracker!.CurrentTier;

        InteriorPersistenceManager.HandleUnhandledRoomCompletions();
        // The second pass finds room 1 already marked and grants nothing, and the direct call
        // below answers false for the same reason.
        InteriorPersistenceManager.HandleUnhandledRoomCompletions();
        Assert.False(InteriorPersistenceManager.HandleRoomCompletion(1));
        Assert.Equal([1], grants);

        game.Settle();
        // Loaded from disk, so the checks below are on what was written and not on the record in
        // memory.
        var stored = SaveFileLoader.Load(Path.Combine(game.SaveFolder, PersistenceManagerComponent.DefaultSaveFileName), Path.Combine(game.SaveFolder, PersistenceManagerComponent.DefaultSaveFileName + ".bak"), hashMatchingEnabled: false).Record;
        Assert.True(stored.InteriorData.PeekRoomData(1)!.IsCompletionHandled);
        Assert.False(stored.InteriorData.PeekRoomData(2)!.IsCompletionHandled);
        Assert.Equal((coinsBefore + 1000, tier + 1), (stored.CoinCount, stored.HouseProgressionTracker.CurrentTier));
    }

    [Fact]
    public void Coins_collected_add_to_the_saved_total_and_the_session_tally()
    {
        using var game = new MetaGame(_Start);
        InteriorManager.AddCollectedCoinsThisSession(150);
        InteriorPersistenceManager.AddTotalCoinsCollected(150);
        InteriorManager.AddCollectedCoinsThisSession(20);
        // The two totals are separate: the session has 150 + 20 = 170, while only the 150 was
        // added to the saved total.
        Assert.Equal(170, InteriorManager.GetCollectedCoinsThisSession());
        InteriorManager.ResetCollectedCoinsThisSession();
        Assert.Equal(0, InteriorManager.GetCollectedCoinsThisSession());
        game.Relaunch();
        Assert.Equal(150, Saved.TotalCoinsCollected);
        Assert.Equal(0, InteriorManager.GetCollectedCoinsThisSession());
    }
}

/// <summary>How a room's cost text is read and which cost each piece's step has.</summary>
public sealed class InteriorCostListTests
{
    /// <summary>
    /// Differs from each number in the texts below, so a 25 in a result can only be the default.
    /// </summary>
    private const int Default = 25;

    /// <summary>
    /// Entries that are not whole numbers are dropped and the rest move up: "100,200,,abc,400"
    /// leaves 100, 200, 400, and the last one repeats. A number too large for an int, 2147483648,
    /// is dropped as well. Zero and negative entries keep their place and cost the default: " 7 ,
    /// +8,9.5,-3" leaves 7, 8, -3, so the third piece costs 25, and so does the fourth, which
    /// repeats the -3.
    /// </summary>
    [Theory]
    [InlineData("100,200,,abc,400", new[] { 100, 200, 400, 400, 400 })]
    [InlineData("0", new[] { Default, Default, Default })]
    [InlineData("150,0,300", new[] { 150, Default, 300, 300 })]
    [InlineData("", new[] { Default, Default })]
    [InlineData(null, new[] { Default })]
    [InlineData(" 7 , +8,9.5,-3", new[] { 7, 8, Default, Default })]
    [InlineData("2147483648,60", new[] { 60, 60 })]
    public void Each_piece_costs_its_listed_whole_number_the_last_past_the_end_and_the_default_for_0_or_less(string? text, int[] expected)
    {
        var costs = InteriorCostList.Parse(text);
        // Asks for as many pieces as the case expects, which may run past the end of the parsed
        // list.
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(i => InteriorCostList.CostAt(costs, i, Default)));
    }
}
