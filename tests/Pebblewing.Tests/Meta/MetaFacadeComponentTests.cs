using Pebblewing.Engine;
using Pebblewing.Meta;
using Pebblewing.Skins;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Meta;

/// <summary>
/// The facades of the daily and title features forward to the one component that registered last: a component
/// destroyed after another took its place must not leave the facade without the live one.
/// </summary>
public sealed class MetaFacadeComponentTests
{
    /// <summary>
    /// One facade: how its component is added and registered, what the facade answers now, and what it answers
    /// when forwarding to a given component (none: its neutral answer).
    /// </summary>
    public sealed record Facade(string Name, Func<SceneObject, Behaviour> Add, Action<Behaviour> Register, Func<object?> Answer,
        Func<Behaviour?, object?> AnswerFrom)
    {
        public override string ToString() => Name;
    }

    private static Facade Of<T>(string name, Action<T?> register, Func<T?> held)
        where T : Behaviour, new() =>
        new(name, o => o.AddComponent<T>(), b => register((T)b), () => held(), b => b);

    public static TheoryData<Facade> Facades =>
    [
        // The days facade shows its component only through the count: each component gets its own.
        new("days of playing",
            o => o.AddComponent<DaysOfPlayingManagerComponent>(),
            b => DaysOfPlayingManager.SetManager((DaysOfPlayingManagerComponent)b),
            () => DaysOfPlayingManager.DaysOfPlaying,
            b => (b as DaysOfPlayingManagerComponent)?.DaysOfPlaying ?? 0),
        Of<DailyChallengeManagerComponent>("daily challenge", DailyChallengeManager.SetManager, () => DailyChallengeManager.Manager),
        Of<DailyLoginBonusPopupManagerComponent>("daily login bonus", DailyLoginBonusPopupManager.SetManager, () => DailyLoginBonusPopupManager.Manager),
        Of<SlotMachineManagerComponent>("slot machine", SlotMachineManager.SetManager, () => SlotMachineManager.Manager),
        Of<PassiveNarrativeManagerComponent>("passive narrative", PassiveNarrativeManager.SetManager, () => PassiveNarrativeManager.Manager),
        Of<AppInactivityManagerComponent>("app inactivity", AppInactivityManager.SetManager, () => AppInactivityManager.Component),
    ];

    [Theory]
    [MemberData(nameof(Facades))]
    public void A_stale_component_destroyed_leaves_the_live_one_and_the_live_ones_destroy_leaves_none(Facade facade)
    {
        using var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Boot", scene => new SceneObject("Empty", scene));
        harness.Boot("Boot");

        var old = facade.Add(new SceneObject("Old"));
        var current = facade.Add(new SceneObject("Current"));
        if (old is DaysOfPlayingManagerComponent oldDays && current is DaysOfPlayingManagerComponent currentDays)
        {
            oldDays.DaysOfPlaying = 3;
            currentDays.DaysOfPlaying = 7;
        }
        facade.Register(old);
        facade.Register(current);

        SceneObject.Destroy(old.SceneObject);
        harness.Step();
        Assert.Equal(facade.AnswerFrom(current), facade.Answer());

        SceneObject.Destroy(current.SceneObject);
        harness.Step();
        Assert.Equal(facade.AnswerFrom(null), facade.Answer());
    }
}
