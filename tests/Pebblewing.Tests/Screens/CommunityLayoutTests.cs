using Pebblewing.Engine;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Tests.Events.Community;

namespace Pebblewing.Tests.Screens;

/// <summary>
/// The community event's screens laid out as the rest are, with an event running: the title's panel, both tabs of
/// the screen filled with the widest missions and rows (the pinned row too), the empty list, the name prompt and the
/// completed popup, in every shipped language and after a language change.
/// </summary>
public sealed partial class LayoutTests
{
    private static FakeCommunityEvent WidestCommunityEvent()
    {
        var source = new FakeCommunityEvent { RequiredEggs = 9_999_999, TotalEggs = 9_999_999 };
        source.Missions.Add(new FakeMission(string.Empty, 99999, 99999, "99999") { DescriptionTerm = "unlockrule.get_perfect_landing" });
        source.Missions.Add(new FakeMission(string.Empty, 12, 9_999_999, "99999") { DescriptionTerm = "unlockrule.reach_total_score" });
        source.Missions.Add(new FakeMission(string.Empty, 5, 99999, "99999", completed: true) { DescriptionTerm = "unlockrule.destroy_blocks" });
        return source;
    }

    private static List<GlobalLeaderboardObject> WidestCommunityRows() =>
        Enumerable.Range(1, 100).Select(rank => new GlobalLeaderboardObject
        {
            Rank = rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Name = rank % 2 == 0 ? new string('W', PlayerNames.MaxLength) : "Ññ Ååå Çç Ææ Øø",
            Score = "99999999",
            Skin = "player.chicken",
            IsPlayer = rank == 40,
        }).ToList();

    private static IEnumerable<(string Name, Action Show, Action Hide, Func<SceneObject?> Scope)> CommunityStates(CommunityEventGame game)
    {
        var manager = game.Manager;
        yield return ("community Title", () => game.Game.Step(3), static () => { }, static () => null);
        foreach (var (name, fill) in new (string, Action)[]
        {
            ("missions", () => game.Screen.ShowMissionsTabUI()),
            ("eggs with rows", () =>
            {
                game.Screen.ShowEggsTabUI();
                game.Event.Deliver(WidestCommunityRows());
                game.Game.Until(() => !game.Screen.IsShowingScores, 600, "the rows");
            }),
            ("eggs without rows", () =>
            {
                game.Screen.ShowEggsTabUI();
                game.Event.Deliver([]);
                game.Game.Until(() => !game.Screen.IsShowingScores, 600, "no rows");
            }),
        })
        {
            yield return ("community screen " + name, () =>
            {
                game.Open();
                fill();
                game.Game.Step(3);
            }, () => manager.SwapUI(GameUI.CommunityEvent, GameUI.Title), static () => null);
        }
        foreach (var name in new[] { PopupName.COMMUNITY_EVENT_NAME_CHANGE_POPUP, PopupName.COMMUNITY_EVENT_COMPLETED_POPUP })
        {
            yield return ("community popup " + name, () =>
            {
                LocalUser.CurrentPlayerScoreObject = new GlobalLeaderboardObject { Score = "99999999", Rank = "100+" };
                if (PopupManager.ShowPopupWithName<ICommunityEventCompletedPopup>(name) is { } completed)
                {
                    completed.SkinID = "player.chicken";
                }
                game.Game.SettlePopups();
            }, () =>
            {
                PopupManager.HidePopupWithName(name, true);
                game.Game.SettlePopups();
            }, () => PopupManager.CachedPopup(name)?.SceneObject);
        }
    }

    [Fact]
    public void Every_community_screen_fits_its_texts_in_every_language_and_follows_a_language_change()
    {
        var metrics = Metrics();
        if (metrics == null)
        {
            return;
        }
        using var game = new CommunityEventGame(WidestCommunityEvent(), new FontMetricsRenderer(metrics));
        game.UntilTitleSeen();
        LocalisationManager.AddCurrentlyAvailableLanguages();
        var problems = new List<string>();
        foreach (var language in Languages)
        {
            LocalisationManager.CurrentLanguage = language;
            foreach (var (name, show, hide, scope) in CommunityStates(game))
            {
                show();
                Check(language + " " + name, metrics, problems, null, scope());
                hide();
                game.Game.Step(2);
            }
        }
        foreach (var (name, show, hide, scope) in CommunityStates(game))
        {
            LocalisationManager.CurrentLanguage = "en";
            show();
            var english = EnglishTextsThatDifferIn("pt-br");
            LocalisationManager.CurrentLanguage = "pt-br";
            game.Game.Step(2);
            Check("pt-br after en " + name, metrics, problems, english, scope());
            hide();
            game.Game.Step(2);
        }
        LocalisationManager.CurrentLanguage = "en";
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }
}
