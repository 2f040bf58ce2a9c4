using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

/// <summary>
/// The features' collaborators are objects the composition root builds and puts on the host: an installed game hands
/// every feature its own, they reach the live game, and a feature used on a host nobody wired says so instead of
/// doing nothing.
/// </summary>
public sealed class FeatureLinksTests
{
    /// <summary>What the root hands the run, the levels, the skins, the house, the daily features and the title.</summary>
    public static TheoryData<Type> LinkTypes =>
    [
        typeof(TitleChainSteps), typeof(DailyFeatureLinks), typeof(SkinStoreLinks), typeof(HouseSkinFinder), typeof(InteriorLinks),
        typeof(RoomRewardLinks), typeof(BuddyKeyRules), typeof(MiniGameSkinRules), typeof(ReturnRewardPopup), typeof(HudLinks),
        typeof(CampaignThemeLinks), typeof(LevelEndOfferLinks), typeof(SettingsEngagement), typeof(EventRunChallenges),
    ];

    [Theory]
    [MemberData(nameof(LinkTypes))]
    public void An_installed_game_hands_each_feature_its_links(Type links)
    {
        using var harness = new GameHarness();
        Assert.IsType(links, Service(links));
    }

    [Fact]
    public void The_links_read_the_live_game()
    {
        using var harness = new GameHarness();
        PebblewingGameManager.GameType = GameType.LiveEventChallenge;
        PebblewingGameManager.PreviousGameType = GameType.DailyChallenge;

        Assert.Equal((GameType.LiveEventChallenge, GameType.DailyChallenge), (DailyFeatureLinks.Current.GameType(), DailyFeatureLinks.Current.PreviousGameType()));
        Assert.Equal(GameType.LiveEventChallenge, BuddyKeyRules.Current.GameType());
        // A live-event run asks the live events' source; the HUD shows the campaign's level.
        Assert.Same(EventRunChallenges.Current.Source, ChallengeSources.Source);
        Assert.Equal(CurrentLevelTracker.CurrentLevelForUI, GameplayUI.LevelForUI);
    }

    /// <summary>Calls of the features that reach what the root hands them, with the links each needs.</summary>
    public static TheoryData<string, Action, string> UnwiredCalls => new()
    {
        { "the settings' rate button", SettingsPopupController.HandleRateUsButtonPressed, nameof(SettingsEngagement) },
        { "the settings' community button", SettingsPopupController.HandleCommunityButtonPressed, nameof(SettingsEngagement) },
        { "the HUD's level number", static () => _ = GameplayUI.LevelForUI, nameof(HudLinks) },
        { "a mini-game's skin progress", static () => MiniGameProcessor.EnableSkinProgression(true), nameof(MiniGameSkinRules) },
        { "the offer between levels", LimitedRVSkinsManager.DisplayLimitedRVSkinsPopup, nameof(LevelEndOfferLinks) },
        { "a key's draw", static () => _ = BuddyRescueKeyController.ShouldDisableKey, nameof(BuddyKeyRules) },
        { "the title chain's login bonus", static () => new DailyLoginRewardDisplayHelper().Handle().MoveNext(), nameof(TitleChainSteps) },
        { "the daily challenge's game type", static () => _ = DailyFeatureLinks.Current.GameType(), nameof(DailyFeatureLinks) },
        { "the way into the interior", static () => InteriorLinks.Current.LoadInteriorRoomsScene(), nameof(InteriorLinks) },
    };

    [Theory]
    [MemberData(nameof(UnwiredCalls))]
    public void A_feature_used_on_a_host_nobody_wired_is_a_wiring_fault_not_a_silent_no(string what, Action call, string links)
    {
        using var harness = new GameHarness(install: false);
        var fault = Assert.Throws<InvalidOperationException>(call);
        Assert.True(fault.Message.Contains(links, StringComparison.Ordinal), what + ": " + fault.Message);
    }

    [Fact]
    public void A_seeded_start_gives_the_keys_draws_of_that_seed()
    {
        double[] Draws(int seed)
        {
            var platform = new GamePlatform { DataPath = TestFolders.ForInProcessGame("pebblewing-keys-"), Headless = true, Art = PaintedArt.Get, Seed = seed };
            var host = PebblewingGame.Start(platform);
            try
            {
                var draws = BuddyKeyRules.Current.Draws;
                return [.. Enumerable.Range(0, 8).Select(_ => draws.NextDouble())];
            }
            finally
            {
                host.Dispose();
                if (Directory.Exists(platform.DataPath))
                {
                    Directory.Delete(platform.DataPath, recursive: true);
                }
            }
        }

        var expected = new Random(41);
        Assert.Equal(Enumerable.Range(0, 8).Select(_ => expected.NextDouble()), Draws(41));
    }

    private static object Service(Type type) =>
        typeof(GameServices).GetMethod(nameof(GameServices.Service))!.MakeGenericMethod(type).Invoke(null, null)!;
}
