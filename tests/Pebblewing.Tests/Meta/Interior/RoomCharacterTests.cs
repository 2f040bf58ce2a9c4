/*
 * Plays the room character's coin generator inside a running MetaGame and checks what a tap pays,
 * when the cooldown holds it back and when the bird is on show. Each scenario starts its own game
 * at one fixed local time, and most then call Character, which rewrites the shared configuration
 * before it builds room 1 and returns its controller. Payments are read from the static
 * CoinManager, so a scenario sets or records the balance before the tap it judges.
 */
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Platform;
using Pebblewing.Run;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>The bottom room's bird and its coin generator on the real game: the tier's coins once per cooldown.</summary>
public sealed class RoomCharacterTests
{
    private static readonly DateTime _Start = new(2031, 3, 10, 10, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// Turns seconds into steps: 60 steps take the timer from 60 seconds to 59.
    /// </summary>
    private const int FramesPerSecond = 60;

    /// <summary>The living room with its character shown, the tier paying <paramref name="coins"/> and the cooldown (when any) lasting <paramref name="seconds"/>.</summary>
    private static RoomCharacterController Character(MetaGame game, int coins, long? seconds)
    {
        var config = SharedAppConfig.LocalConfig!;
        // The pay goes onto the row of the tier the player holds at this moment, so a MetaGame
        // must already be running, and a later change of tier reads a different row.
        config.FindHouseProgressionConfigWithTier(LocalUser.HouseProgressionTracker!.CurrentTier)!.CoinsGenerated = coins;
        // Existing rows for the key go first, so at most one remains; a null length leaves none,
        // which is how the case without a cooldown is made.
        config.CooldownConfig.RemoveAll(r => r.CooldownDataKey == RoomCharacterUIController.COIN_GENERATOR_COOLDOWN_KEY);
        if (seconds is { } length)
        {
            config.CooldownConfig.Add(new CooldownConfig { CooldownDataKey = RoomCharacterUIController.COIN_GENERATOR_COOLDOWN_KEY, CooldownAmountInSeconds = length });
        }
        var room = new SceneObject("TestRoom").AddComponent<InteriorRoomController>();
        room.RoomID = 1;
        InteriorRoomFurnishing.Furnish(room, InteriorRoomContent.LivingRoom);
        room.SetRoomCharacterActive(true);
        game.Step(3);
        return room.RoomCharacter!;
    }

    private static string? ButtonSprite(RoomCharacterController character) => character.UIController!.CoinGeneratorButton!.Sprite?.Name;

    [Fact]
    public void A_ready_generator_pays_the_tier_s_coins_once_then_shows_its_timer_until_the_cooldown_ends()
    {
        using var game = new MetaGame(_Start);
        var character = Character(game, 150, 60);
        var generator = character.UIController!;
        Assert.True(character.IsDisplayShown);
        Assert.NotNull(character.SkinDisplay!.CurrentDisplay);
        Assert.True(generator.CoinGeneratorButton!.SceneObject.ActiveSelf);
        Assert.Equal(InteriorFurnitureArt.CoinButtonSprite, ButtonSprite(character));
        CoinManager.SetCoins(20);
        // The saved total is compared by its growth, because only the current balance is set to a
        // known number here.
        var saved = PersistenceManager.GetCurrentSaveFile()!.InteriorData.TotalCoinsCollected;

        generator.OnCoinGeneratorButtonTapped();
        // No step separates the two taps, so the first must start the cooldown at once: 20 + 150 =
        // 170, where a second payment would give 320.
        generator.OnCoinGeneratorButtonTapped();
        Assert.Equal(170, CoinManager.CurrentCoinCount);
        Assert.Equal(saved + 150, PersistenceManager.GetCurrentSaveFile()!.InteriorData.TotalCoinsCollected);
        Assert.Equal(150, InteriorManager.GetCollectedCoinsThisSession());
        Assert.True(generator.IsCoolingDown);
        Assert.Equal(InteriorFurnitureArt.TimerButtonSprite, ButtonSprite(character));
        Assert.True(generator.CoinGeneratorTimerObject!.SceneObject.ActiveSelf);
        game.Step(FramesPerSecond);
        Assert.Equal("00:00:59", generator.CoinGeneratorTimerObject.Text);

        // With the second already stepped this makes 62, two past the 60-second cooldown.
        game.Step(FramesPerSecond * 61);
        Assert.False(generator.IsCoolingDown);
        Assert.Equal(InteriorFurnitureArt.CoinButtonSprite, ButtonSprite(character));
        Assert.False(generator.CoinGeneratorTimerObject.SceneObject.ActiveSelf);

        // Completing a room between two collections: the next one pays the new tier's coins.
        var next = SharedAppConfig.LocalConfig!.FindHouseProgressionConfigWithTier(2)!.CoinsGenerated;
        // The tier changes only after the cooldown has ended, so the next tap may pay, and it must
        // look up the tier at that moment instead of keeping the earlier 150.
        LocalUser.Modify(r => r.HouseProgressionTracker.CurrentTier = 2);
        generator.OnCoinGeneratorButtonTapped();
        Assert.Equal(170 + next, CoinManager.CurrentCoinCount);
    }

    [Theory]
    [InlineData(0, 60L)]
    [InlineData(-5, 60L)]
    [InlineData(150, null)]
    public void A_tier_paying_nothing_or_a_cooldown_without_a_length_pays_nothing_and_starts_nothing(int coins, long? seconds)
    {
        using var game = new MetaGame(_Start);
        var character = Character(game, coins, seconds);
        var generator = character.UIController!;
        CoinManager.SetCoins(20);
        // The handler is called directly, so it must refuse by itself even when the button is
        // hidden. With -5 coins the balance has to stay at 20, not drop to 15.
        generator.OnCoinGeneratorButtonTapped();
        Assert.Equal(20, CoinManager.CurrentCoinCount);
        Assert.False(generator.IsCoolingDown);
        // Without a length the button is not offered at all.
        Assert.Equal(seconds != null, generator.CoinGeneratorButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_shipped_configuration_gives_the_generator_a_length_so_a_new_player_is_offered_it()
    {
        using var game = new MetaGame(_Start);
        // Single fails on a missing row and on a duplicate one, so this also holds the
        // configuration to exactly one row for the key.
        var row = SharedAppConfig.LocalConfig!.CooldownConfig.Single(r => r.CooldownDataKey == RoomCharacterUIController.COIN_GENERATOR_COOLDOWN_KEY);
        Assert.True(row.CooldownAmountInSeconds > 0);
        // The room is built by hand because Character would replace the very row this test reads.
        var room = new SceneObject("TestRoom").AddComponent<InteriorRoomController>();
        room.RoomID = 1;
        InteriorRoomFurnishing.Furnish(room, InteriorRoomContent.LivingRoom);
        room.SetRoomCharacterActive(true);
        game.Step(3);
        Assert.True(room.RoomCharacter!.UIController!.IsGeneratorAvailable);
    }

    [Fact]
    public void The_cooldown_runs_on_across_a_relaunch()
    {
        using var game = new MetaGame(_Start);
        // An hour's length keeps the cooldown from running out during the few steps around the
        // relaunch.
        var generator = Character(game, 150, 3600).UIController!;
        generator.OnCoinGeneratorButtonTapped();
        game.Relaunch();
        // This is a new room and controller, so a running cooldown here must come from state that
        // outlived the relaunch.
        var again = Character(game, 150, 3600).UIController!;
        Assert.True(again.IsCoolingDown);
        var coins = CoinManager.CurrentCoinCount;
        again.OnCoinGeneratorButtonTapped();
        Assert.Equal(coins, CoinManager.CurrentCoinCount);
    }

    [Fact]
    public void The_tutorial_popup_s_events_hide_and_show_the_bird_and_its_generator()
    {
        using var game = new MetaGame(_Start);
        var character = Character(game, 150, 60);
        // The events are raised without opening a popup, and nothing is stepped before the checks,
        // so the character must react within the notification itself.
        OnInteriorRoomTutorialPopupOpenedEvent.NotifyObservers();
        Assert.False(character.IsDisplayShown);
        Assert.False(character.UIController!.SceneObject.ActiveSelf);
        OnInteriorRoomTutorialPopupClosedEvent.NotifyObservers();
        Assert.True(character.IsDisplayShown);
        Assert.True(character.UIController.CoinGeneratorButton!.SceneObject.ActiveInHierarchy);
    }
}
