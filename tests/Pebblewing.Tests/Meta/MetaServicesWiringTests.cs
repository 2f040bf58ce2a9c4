using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Skins;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Meta;

/// <summary>
/// The daily, house, interior, title and skin facades reach services the composition root builds: on a host that
/// nobody wired, a call fails naming the missing service instead of answering from an empty state made on the spot;
/// on a wired host with no component awake, it gives its neutral answer.
/// </summary>
public sealed class MetaServicesWiringTests
{
    /// <summary>A facade read, the service it needs, and its answer while no component is awake.</summary>
    public sealed record Call(string Service, Func<object?> Read, object? Neutral)
    {
        public override string ToString() => Service;
    }

    public static TheoryData<Call> Calls =>
    [
        new(nameof(DailyFeatureResetService), () => DailyFeatureResetMap.Find(DailyFeatureGatesComponent.DAILY_CHALLENGE), null),
        new(nameof(DaysOfPlayingService), () => DaysOfPlayingManager.DaysOfPlaying, 0),
        new(nameof(DailyLoginBonusService), () => DailyLoginBonusPopupManager.IsRewardCollected, false),
        new(nameof(InteriorService), () => InteriorManager.GetCollectedCoinsThisSession(), -1),
        new(nameof(PanCameraService), () => PanCamera.MoveEnabled, true),
        new(nameof(SlotMachineService), () => SlotMachineManager.AvailableRolls, 0),
        new(nameof(PassiveNarrativeService), () => PassiveNarrativeManager.CanShowAvailableNarrative("player.duck"), false),
        new(nameof(TitleDailyPanelsOnShow), () => TitleDailyPanels.Current, null),
        new(nameof(RemoteSkinsService), () => RemoteSkinsManager.IsRemoteSkinPackReadyForLiveEvent(1), false),
        new(nameof(SkinUnlockRuleDatabaseService), () => SkinUnlockRuleDatabaseManager.IsRegistered, false),
        new(nameof(CurrentUnlockedSkinsService), () => CurrentUnlockedSkinsHandler.IsQueueEmpty, true),
        new(nameof(AppInactivityService), () => AppInactivityManager.PendingReturnRewardRuleId, string.Empty),
    ];

    [Theory]
    [MemberData(nameof(Calls))]
    public void On_a_host_nobody_wired_the_call_fails_naming_its_service(Call call)
    {
        UnwiredHost.RefusesNaming(call.Service, () => call.Read());
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void On_a_wired_host_without_its_component_the_call_answers_neutrally(Call call)
    {
        using var harness = new GameHarness(install: false);
        Assert.Equal(call.Neutral, call.Read());
    }

    /// <summary>Skins, rules and houses are asked about also where no game runs: there they are simply not found.</summary>
    public static TheoryData<string, Func<object?>, object?> WithoutAnyHost => new()
    {
        { "skin catalogue", () => PlayerSkinDatabaseManager.Find("player.chicken"), null },
        { "skin progression", () => SkinProgressionManager.IsRuleIDInPreview("rule"), false },
        { "house", () => HouseProgressionManager.CoinsGenerated, -1 },
    };

    [Theory]
    [MemberData(nameof(WithoutAnyHost))]
    public void With_no_host_at_all_the_lookups_answer_as_without_a_component(string name, Func<object?> read, object? neutral)
    {
        Assert.Null(EngineHost.Current);
        Assert.True(Equals(neutral, read()), name);
    }
}
