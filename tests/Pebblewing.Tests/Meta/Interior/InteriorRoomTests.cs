/*
 * Drives a single furnished room through a running game and checks what it shows, charges and
 * saves. Most tests follow one path: start a game, reshape room 1's steps and prices, write saved
 * progress, build the room, set the wallet, then request steps and advance frames. That order
 * matters, because the room takes its starting state from the model and the save while it is set
 * up. Build requests take effect at once, while finishing sequences need frames to pass, so
 * asserts before and after a frame step check different stages. The layout tests at the end build
 * no room and check the templates, art and draw orders directly.
 */
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Run;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>
/// A furnished room of the real game, made from its template in the running scene: set-up from the save, build
/// requests and their prices, the pieces' finishing sequences, the room's one completion and the tutorial's free step.
/// </summary>
public sealed class InteriorRoomTests
{
    private static readonly DateTime _Start = new(2031, 3, 10, 10, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Used to turn tenths of a second into whole frames: 60 * 4 / 10 is 24 frames, or 0.4 s.
    /// Multiplying before dividing keeps the integer division exact.
    /// </summary>
    private const int FramesPerSecond = 60;

    /// <summary>
    /// Looked up again at each use, so after a relaunch it reads the save that is then current and
    /// not a record held from before.
    /// </summary>
    private static InteriorData Saved => PersistenceManager.GetCurrentSaveFile()!.InteriorData;

    /// <summary>Room 1 (the living room's four pieces) with these maxima and this cost text; the other rooms as shipped.</summary>
    private static void ShapeRoomOne(int[] maxima, string costs, int defaultCost = 40)
    {
        // Edits the model that the running game itself looks up, so it needs a started game and is
        // called before the room is made. Pieces past the end of the maxima array keep the maximum
        // they had; an array longer than the furniture list would throw.
        var model = InteriorManager.GetRoomModelWithID(1)!;
        model.FurnitureUpgradeCostList = costs;
        model.FurnitureUpgradeCost = defaultCost;
        for (var i = 0; i < maxima.Length; i++)
        {
            model.FurnitureModelList[i].MaxUpgrade = maxima[i];
        }
    }

    /// <summary>The living room's template, made and started in the scene.</summary>
    private static InteriorRoomController MakeRoom(MetaGame game, int roomId = 1, string template = InteriorRoomContent.LivingRoom)
    {
        var root = new SceneObject("TestRoom" + roomId);
        var room = root.AddComponent<InteriorRoomController>();
        room.RoomID = roomId;
        InteriorRoomFurnishing.Furnish(room, template);
        // Two frames let the new components start. The assert after them stops a test here if
        // set-up did not finish, before it can read half-built pieces.
        game.Step(2);
        Assert.True(room.IsSetUp);
        return room;
    }

    private static void SetCoins(int coins) => CoinManager.SetCoins(coins);

    /// <summary>
    /// One pair per piece, in list order. The piece is judged by its own active flag, but the badge
    /// by its parents as well, so a badge under a switched-off object counts as not shown.
    /// </summary>
    private static (bool Shown, bool Badge)[] Looks(InteriorRoomController room) =>
        room.FurnitureList.Select(p => (p.SceneObject.ActiveSelf, p.UIController!.SceneObject.ActiveInHierarchy)).ToArray();

    /// <summary>
    /// Reads the record back from disk instead of memory, so a step that changed the running game
    /// but was not written fails the test. The game is settled before the file is opened.
    /// </summary>
    private static InteriorData Stored(MetaGame game)
    {
        game.Settle();
        var main = Path.Combine(game.SaveFolder, PersistenceManagerComponent.DefaultSaveFileName);
        return SaveFileLoader.Load(main, main + ".bak", hashMatchingEnabled: false).Record.InteriorData;
    }

    [Fact]
    public void A_saved_room_sets_up_at_its_first_unfinished_piece_with_the_finished_ones_shown_without_badges()
    {
        using var game = new MetaGame(_Start);
        ShapeRoomOne([3, 2, 2, 2], "50");
        Saved.SetRoomFurnitureProgress(1, 1, 3);
        Saved.SetRoomFurnitureProgress(1, 2, 1);
        // A damaged file's steps beyond the maximum are held at it.
        Saved.SetRoomFurnitureProgress(1, 3, -4);
        var room = MakeRoom(game);
        // Indices count from 0 while saved furniture ids count from 1: id 1 is full at 3 of 3, so
        // the current piece is index 1, which is id 2 at 1 of 2.
        Assert.Equal(1, room.CurrentFurnitureIndex);
        Assert.Equal([(true, false), (true, true), (false, false), (false, false)], Looks(room));
        Assert.Equal("1/2", room.FurnitureList[1].UIController!.ProgressText!.Text);
        // The stored -4 comes out as level 0, the lower end of the range.
        Assert.Equal(0, room.FurnitureList[2].CurrentUpgradeLevel);
        Assert.Equal("furniture-Rug-3", room.FurnitureList[0].CurrentLook);
        Assert.NotNull(room.FurnitureList[0].Renderer!.Sprite);
    }

    [Fact]
    public void Three_steps_of_a_piece_of_three_charge_three_times_and_the_next_piece_shows_after_the_finishing_sequence()
    {
        using var game = new MetaGame(_Start);
        ShapeRoomOne([3, 2, 2, 2], "50,70");
        var room = MakeRoom(game);
        SetCoins(200);
        var looks = new List<string>();
        for (var step = 0; step < 3; step++)
        {
            Assert.True(room.UpgradeFurniture(false));
            looks.Add(room.FurnitureList[0].CurrentLook);
        }
        // Three steps at the first price: 200 - 3 * 50 = 50. The second price, 70, belongs to the
        // next piece.
        Assert.Equal(50, CoinManager.CurrentCoinCount);
        Assert.Equal(["furniture-Rug-1", "furniture-Rug-2", "furniture-Rug-3"], looks);
        // The index moves on with the last step, before the next piece is visible.
        Assert.Equal(1, room.CurrentFurnitureIndex);
        // The second piece waits for the first one's sequence.
        Assert.False(room.FurnitureList[1].SceneObject.ActiveSelf);
        Assert.False(room.UpgradeFurniture(false));
        // 24 frames bring the sequence to 0.4 s, too early for the next piece. The 18 after them
        // bring it to 0.7 s, so the piece must appear between those two moments.
        game.Step(FramesPerSecond * 4 / 10);
        Assert.False(room.FurnitureList[1].SceneObject.ActiveSelf);
        game.Step(FramesPerSecond * 3 / 10);
        Assert.True(room.FurnitureList[1].SceneObject.ActiveSelf);
        // The finished piece's badge bursts and is gone 1.22 s after the step.
        game.Step(FramesPerSecond * 6 / 10);
        Assert.Equal([(true, false), (true, true), (false, false), (false, false)], Looks(room));
        Assert.Equal(70, room.GetUpgradeCostOfCurrentFurniture());

        // The steps and their prices are in the file.
        var stored = Stored(game);
        Assert.Equal(3, stored.FindRoomData(1).FindFurnitureData(1).UpgradeProgress);
        Assert.Equal(50, PersistenceManager.GetCurrentSaveFile()!.CoinCount);
    }

    [Fact]
    public void No_step_is_made_while_a_finished_piece_plays_its_sequence_so_every_piece_finishes_where_it_is_seen()
    {
        using var game = new MetaGame(_Start);
        ShapeRoomOne([1, 1, 1, 1], "10");
        var room = MakeRoom(game);
        var completions = 0;
        room.RoomCompleted += _ => completions++;
        SetCoins(100);
        for (var piece = 0; piece < 4; piece++)
        {
            Assert.True(room.UpgradeFurniture(false));
            // 90 coins or fewer remain but a step costs 10, so the wallet cannot be the reason for
            // this refusal; the running sequence is. The free step is refused in the same way.
            Assert.False(room.UpgradeFurniture(false));
            Assert.False(room.UpgradeFurniture(true));
            game.Step(FramesPerSecond * 6 / 10);
        }
        // Four steps at 10 leave 60 of the 100 coins, so the single listed price also serves the
        // pieces after the first, not the default of 40. An index of -1 means that no piece is
        // left to build.
        Assert.Equal((60, 1, -1), (CoinManager.CurrentCoinCount, completions, room.CurrentFurnitureIndex));
    }

    /// <summary>
    /// The second case is the boundary: a wallet equal to the price is enough and ends at 0. A
    /// refused request leaves both coins and level untouched.
    /// </summary>
    [Theory]
    [InlineData(90, 100, false)]
    [InlineData(100, 100, true)]
    public void A_build_request_needs_the_whole_step_cost(int wallet, int cost, bool builds)
    {
        using var game = new MetaGame(_Start);
        ShapeRoomOne([3, 2, 2, 2], cost.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var room = MakeRoom(game);
        SetCoins(wallet);
        Assert.Equal(builds, room.UpgradeFurniture(false));
        Assert.Equal(builds ? wallet - cost : wallet, CoinManager.CurrentCoinCount);
        Assert.Equal(builds ? 1 : 0, room.FurnitureList[0].CurrentUpgradeLevel);
    }

    [Fact]
    public void The_last_step_completes_the_room_once_handling_its_rewards_and_marking_it_in_one_write()
    {
        using var game = new MetaGame(_Start);
        ShapeRoomOne([1, 1, 1, 1], "10");
        Saved.SetRoomFurnitureProgress(1, 1, 1);
        Saved.SetRoomFurnitureProgress(1, 2, 1);
        Saved.SetRoomFurnitureProgress(1, 3, 1);
        var room = MakeRoom(game);
        var (grants, tiers, completions) = (0, 0, 0);
        // Counters replace the reward and house-tier links, so the test sees how often the room
        // calls them without granting anything real.
        InteriorLinksSwap.Use(grantRoomReward: _ => grants++, raiseHouseTier: () => tiers++);
        room.RoomCompleted += _ => completions++;
        SetCoins(100);
        Assert.True(room.UpgradeFurniture(false));
        Assert.False(room.UpgradeFurniture(false));
        // While the last piece plays its sequence the index is 4, one past the end of the list. It
        // turns to -1 once the completion has been handled, so code using the index must allow for
        // both values.
        Assert.Equal(4, room.CurrentFurnitureIndex);
        Assert.Equal((0, 0, 0), (grants, tiers, completions));
        Assert.False(Saved.FindRoomData(1).IsCompletionHandled);

        game.Step(FramesPerSecond);
        Assert.Equal((1, 1, 1), (grants, tiers, completions));
        Assert.Equal(-1, room.CurrentFurnitureIndex);
        Assert.Equal(1, InteriorManager.RecentlyCompletedRoomId);
        Assert.Equal([(true, false), (true, false), (true, false), (true, false)], Looks(room));
        Assert.False(room.UpgradeFurniture(false));
        Assert.Equal(2, InteriorManager.GetCurrentHighestUnlockedRoom()?.RoomID);
        var stored = Stored(game);
        Assert.True(stored.FindRoomData(1).IsCompletionHandled);

        // Set up again (the next visit), a complete room reports nothing.
        SceneObject.Destroy(room.SceneObject);
        var again = MakeRoom(game);
        again.RoomCompleted += _ => completions++;
        game.Step(FramesPerSecond);
        // The counters carry over from the first visit, so a second handling of the same room
        // would show as a 2.
        Assert.Equal((1, 1, 1, -1), (grants, tiers, completions, again.CurrentFurnitureIndex));
    }

    [Fact]
    public void A_room_saved_complete_whose_finishing_sequence_was_cut_off_is_handled_at_the_next_start()
    {
        using var game = new MetaGame(_Start);
        // The shipped maxima apply here. The saved 3, 3 and 2 steps finish the first three pieces,
        // and the three paid steps below finish the fourth.
        Saved.SetRoomFurnitureProgress(1, 1, 3);
        Saved.SetRoomFurnitureProgress(1, 2, 3);
        Saved.SetRoomFurnitureProgress(1, 3, 2);
        var room = MakeRoom(game);
        SetCoins(1000);
        Assert.True(room.UpgradeFurniture(false));
        Assert.True(room.UpgradeFurniture(false));
        Assert.True(room.UpgradeFurniture(false));
        // Proves that the quit falls inside the sequence; without it the test could pass on a room
        // already handled before the relaunch.
        Assert.True(room.FurnitureList[3].IsFinishing);
        // Quit at once: the last step is saved, the room's completion is not.
        game.Relaunch();
        // No room is made after the relaunch, so starting the game is itself enough to handle the
        // completion.
        Assert.True(Saved.FindRoomData(1).IsCompletionHandled);
        Assert.Equal(2, InteriorManager.GetCurrentHighestUnlockedRoom()?.RoomID);
    }

    [Fact]
    public void The_tutorial_s_free_step_is_given_once_however_often_the_tutorial_is_opened()
    {
        using var game = new MetaGame(_Start);
        ShapeRoomOne([3, 2, 2, 2], "50");
        var room = MakeRoom(game);
        SetCoins(0);
        // With an empty wallet, a step that succeeds must have been free. The second request fails
        // although the piece still has two steps to go.
        Assert.True(room.UpgradeFurniture(true));
        Assert.False(room.UpgradeFurniture(true));
        Assert.Equal((1, 0), (room.FurnitureList[0].CurrentUpgradeLevel, CoinManager.CurrentCoinCount));
        Assert.True(Stored(game).DidUseTutorialFreeUpgrade);

        game.Relaunch();
        var next = MakeRoom(game);
        // The refusal now rests on the flag read from the save, since this room object is new.
        Assert.False(next.UpgradeFurniture(true));
        Assert.Equal(1, next.FurnitureList[0].CurrentUpgradeLevel);
    }

    [Fact]
    public void A_piece_with_a_maximum_of_0_is_complete_from_the_start()
    {
        using var game = new MetaGame(_Start);
        ShapeRoomOne([0, 2, 2, 2], "50");
        var room = MakeRoom(game);
        // Level 0 of 0 already counts as full, so the room starts at the second piece and does not
        // wait for a step that cannot be made.
        Assert.True(room.FurnitureList[0].FullyUpgraded);
        Assert.Equal(1, room.CurrentFurnitureIndex);
    }

    [Fact]
    public void Every_shipped_room_has_a_template_whose_pieces_are_its_furniture_and_are_painted()
    {
        using var game = new MetaGame(_Start);
        foreach (var model in InteriorManager.GetRoomModelList()!)
        {
            var placements = InteriorRoomFurnishing.PlacementsOf(model.RoomTemplateName);
            // Compares id and name pairs in order, so a template that lists the right pieces in
            // another order fails too.
            Assert.Equal(model.FurnitureModelList.Select(f => (f.FurnitureID, f.FurnitureName)), placements.Select(p => (p.FurnitureId, p.Name)));
            foreach (var placement in placements)
            {
                // Steps 0 to 3 of a maximum of 3 cover the unbuilt look and the three built ones.
                for (var step = 0; step <= 3; step++)
                {
                    Assert.NotNull(Graphics.Atlas!.Get(Pebblewing.Platform.InteriorFurnitureArt.SpriteFor(placement.Name, step, 3)));
                }
            }
        }
    }

    [Theory]
    [InlineData(InteriorRoomContent.LivingRoom)]
    [InlineData(InteriorRoomContent.Kitchen)]
    [InlineData(InteriorRoomContent.Bedroom)]
    [InlineData(InteriorRoomContent.Bathroom)]
    [InlineData(InteriorRoomContent.Attic)]
    public void Every_piece_and_its_badge_stand_clear_of_the_side_walls(string template)
    {
        const float inside = InteriorRoomShell.WallInset;
        const float badgeHalf = 0.55f;
        foreach (var placement in InteriorRoomFurnishing.PlacementsOf(template))
        {
            // The wider of the piece and its badge decides the span. A piece 1.0 wide at x 2.0 has
            // a half width of 0.5, so the badge's 0.55 wins and the span is 1.45 to 2.55.
            var half = Pebblewing.Platform.InteriorFurnitureArt.WorldSizeOf(placement.Name).X / 2f;
            var (left, right) = (placement.At.X - Math.Max(half, badgeHalf), placement.At.X + Math.Max(half, badgeHalf));
            Assert.True(left >= inside && right <= InteriorRoomShell.Width - inside,
                $"{template}'s {placement.Name} spans {left:0.00} to {right:0.00}, under a side wall (the room shows {inside} to {InteriorRoomShell.Width - inside})");
        }
    }

    [Fact]
    public void Badges_and_the_coin_button_draw_over_the_walls_and_under_a_locked_room_s_shade()
    {
        foreach (var order in new[] { InteriorRoomFurnishing.BadgeOrder, InteriorRoomFurnishing.BadgeOrder + 2, InteriorRoomFurnishing.ButtonOrder })
        {
            // InRange includes both ends, so the + 1 and - 1 demand an order strictly between the
            // divider and the shade; a tie with either fails.
            Assert.InRange(order, InteriorRoomShell.DividerOrder + 1, InteriorRoomShell.LockShadeOrder - 1);
        }
    }
}
