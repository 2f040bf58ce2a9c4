using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>The skin a completed room grants, on the real game's skin rules, and the rooms whose reward popup waits.</summary>
public sealed class InteriorRoomRewardTests
{
    private static readonly DateTime _Start = new(2031, 3, 10, 10, 0, 0, DateTimeKind.Utc);

    private const string A = "player.rainbow";
    private const string B = "player.ninja";

    private static SkinUnlockRule Rule(string id) => SkinUnlockRuleDatabaseManager.FindRuleWithID(id) ?? throw new InvalidOperationException("no rule " + id);

    /// <summary>Answers the indices it is given, in turn, and keeps the ranges it was asked for.</summary>
    private sealed class ChosenRandom(params int[] picks) : IRandomSource
    {
        private int _Next;

        public List<int> Ranges { get; } = [];

        public float Value() => 0f;

        public int Range(int minInclusive, int maxExclusive)
        {
            Ranges.Add(maxExclusive);
            return picks[_Next++ % picks.Length];
        }
    }

    [Theory]
    [InlineData(0, A)]
    [InlineData(1, B)]
    [InlineData(2, A)]
    public void The_reward_is_a_locked_rule_of_the_ended_events_each_position_as_likely(int pick, string expected)
    {
        using var game = new MetaGame(_Start);
        var random = new ChosenRandom(pick);
        GameRandom.Source = random;
        // Two ended events: A and B, then A again; so A comes up two times in three.
        InteriorLinksSwap.Use(endedEventRewardRules: () => [Rule(A), Rule(B), Rule(A)]);
        Assert.Equal(expected, InteriorRoomRewardManager.CurrentSkinReward);
        Assert.Equal([3], random.Ranges);
        Assert.Equal(expected, Prefs.GetString(InteriorRoomRewardManager.INTERIOR_SKIN_REWARD_KEY, "none"));
        // Read again, the stored reward stands: no new pick.
        Assert.Equal(expected, InteriorRoomRewardManager.CurrentSkinReward);
        Assert.Single(random.Ranges);
    }

    [Fact]
    public void A_reward_unlocked_elsewhere_is_replaced_and_a_completed_room_grants_the_pending_one_once_queued()
    {
        using var game = new MetaGame(_Start);
        GameRandom.Source = new ChosenRandom(0);
        InteriorLinksSwap.Use(endedEventRewardRules: () => [Rule(A), Rule(B)]);
        Assert.Equal(A, InteriorRoomRewardManager.CurrentSkinReward);
        Rule(A).UnlockPlayerSkin(false, false, false);
        Assert.Equal(B, InteriorRoomRewardManager.CurrentSkinReward);

        var announced = new List<string>();
        Action<SkinUnlockRule, bool, bool> listener = (rule, _, _) => announced.Add(rule.RuleID);
        Rule(B).Unlocked += listener;
        InteriorRoomRewardManager.RewardSkinForRoomComplete(3);
        Rule(B).Unlocked -= listener;
        Assert.True(Rule(B).IsUnlocked);
        Assert.Equal([B], announced);
        Assert.Equal(["3"], InteriorRoomRewardManager.CurrentRoomIdsToDisplay);
        Assert.Equal(3, InteriorRoomRewardManager.GetNextRoomIdToDisplay());

        // Nothing locked is left: the next room grants nothing and queues nothing, and the search repeats each read.
        InteriorRoomRewardManager.SetRewardSkinForRoomCompletion();
        Assert.Equal(string.Empty, InteriorRoomRewardManager.CurrentSkinReward);
        InteriorRoomRewardManager.RewardSkinForRoomComplete(4);
        Assert.Equal(["3"], InteriorRoomRewardManager.CurrentRoomIdsToDisplay);
        InteriorRoomRewardManager.RemoveRoomIdToDisplay(3);
        Assert.Equal(-1, InteriorRoomRewardManager.GetNextRoomIdToDisplay());
    }

    [Theory]
    [InlineData("", -1)]
    [InlineData(",abc,2", -1)]
    [InlineData(",,5,2", 5)]
    [InlineData(",7", 7)]
    public void The_next_room_to_name_is_the_first_stored_id_or_minus_one(string stored, int expected)
    {
        using var game = new MetaGame(_Start);
        Prefs.SetString(InteriorRoomRewardManager.ROOM_IDS_FOR_POPUP_DISPLAY_KEY, stored);
        Assert.Equal(expected, InteriorRoomRewardManager.GetNextRoomIdToDisplay());
    }

    /// <summary>
    /// The new-skin popup of a past event's reward that a finished room granted names the room ("Complete the
    /// Living room") without a progress line, and the room is told; a skin won by play keeps its own condition.
    /// </summary>
    [Theory]
    [InlineData(A, true)]
    [InlineData(B, false)]
    public void The_new_skin_popup_names_the_finished_room_for_a_past_events_reward(string granted, bool fromEndedEvent)
    {
        using var game = new MetaGame(_Start);
        GameRandom.Source = new ChosenRandom(0);
        InteriorLinksSwap.Use(endedEventRewardRules: () => [Rule(A)]);
        InteriorRoomRewardManager.GrantRoomCompletionReward(1);
        Assert.True(Rule(A).IsUnlocked);
        Assert.Equal(1, InteriorRoomRewardManager.GetNextRoomIdToDisplay());
        Rule(B).UnlockPlayerSkin(false, false, false);

        var popup = PopupManager.GetPopup(PopupName.SKIN_UNLOCK)!.SceneObject.GetComponent<SkinUnlockPopupController>()!;
        popup.SkinID = granted;
        popup.SetSkinDetails();

        if (fromEndedEvent)
        {
            var room = InteriorManager.GetRoomModelWithID(1)!;
            Assert.Equal(LocalisationManager.Localise(SkinUnlockPopupController.RoomCompleteTerm, LocalisationManager.Localise(room.LocalizationKey)), popup.RequirementText);
            Assert.False(popup.IsProgressShown);
            Assert.Equal(-1, InteriorRoomRewardManager.GetNextRoomIdToDisplay());
        }
        else
        {
            Assert.Equal(LocalisationManager.Localise(SkinUnlockRuleTypes.Term(Rule(B).RuleType)!, Rule(B).PlayerSkinProgress), popup.RequirementText);
            Assert.True(popup.IsProgressShown);
            Assert.Equal(1, InteriorRoomRewardManager.GetNextRoomIdToDisplay());
        }
    }
}
