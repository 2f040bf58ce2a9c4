using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Tests.Events;

namespace Pebblewing.Tests.Screens;

/// <summary>
/// The live event's screens laid out as the rest are, with an event running: the title with the event's button and
/// banner, and every event popup filled with the event's missions, skins and dates, in every shipped language and
/// after a language change.
/// </summary>
public sealed partial class LayoutTests
{
    /// <summary>The title and each event popup on show with the event running.</summary>
    private static IEnumerable<(string Name, Action Show, Action Hide, Func<SceneObject?> Scope)> EventStates(EventScreensGame game)
    {
        yield return ("event Title", () => game.Step(70), static () => { }, static () => null);
        foreach (var name in new[] { PopupName.LIVE_EVENT, PopupName.LIVE_EVENT_BUDDY_RESCUE, PopupName.LIVE_EVENT_FREE_GAME, PopupName.LOAD_IN, PopupName.LIVE_EVENT_COMPLETE })
        {
            yield return ("event popup " + name, () =>
            {
                PopupManager.ShowPopupWithName(name);
                game.SettlePopups();
                game.Step(10);
            }, () =>
            {
                PopupManager.HidePopupWithName(name, true);
                game.SettlePopups();
            }, () => PopupManager.CachedPopup(name)?.SceneObject);
        }
    }

    private EventScreensGame? EventGame(ITextMeasurer metrics)
    {
        var game = new EventScreensGame(renderer: new FontMetricsRenderer(metrics));
        game.UntilEventRuns();
        game.ClearTitle();
        LocalisationManager.AddCurrentlyAvailableLanguages();
        return game;
    }

    [Fact]
    public void Every_event_screen_fits_its_texts_in_every_language_and_follows_a_language_change()
    {
        var metrics = Metrics();
        if (metrics == null)
        {
            return;
        }
        using var game = EventGame(metrics)!;
        var problems = new List<string>();
        foreach (var language in Languages)
        {
            LocalisationManager.CurrentLanguage = language;
            foreach (var (name, show, hide, scope) in EventStates(game))
            {
                show();
                Check(language + " " + name, metrics, problems, null, scope());
                hide();
            }
        }
        foreach (var (name, show, hide, scope) in EventStates(game))
        {
            LocalisationManager.CurrentLanguage = "en";
            show();
            var english = EnglishTextsThatDifferIn("pt-br");
            LocalisationManager.CurrentLanguage = "pt-br";
            game.Step(2);
            Check("pt-br after en " + name, metrics, problems, english, scope());
            hide();
        }
        LocalisationManager.CurrentLanguage = "en";
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }
}
