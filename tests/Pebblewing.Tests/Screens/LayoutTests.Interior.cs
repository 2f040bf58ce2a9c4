/*
 * Adds the house's rooms screen to the layout checks, in each language and at both the default and
 * the wide screen size. InteriorStates yields named states with actions to show and hide them; the
 * test shows one, passes it to the shared Check and hides it before the next is made. The scene is
 * loaded once for each screen size, so coins and cooldown carry over between states and languages,
 * and each button state sets them again.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Tests.Meta.Interior;

namespace Pebblewing.Tests.Screens;

/// <summary>The house's rooms screen laid out as the rest are: its build button, its coin video with the cooldown, and its popups.</summary>
public sealed partial class LayoutTests
{
    private static IEnumerable<(string Name, Action Show, Action Hide, Func<SceneObject?> Scope)> InteriorStates(ScreensGame game)
    {
        var screen = InteriorRoomsUIController.Current!;
        yield return ("Interior with the build button", () =>
        {
            CoinManager.SetCoins(100000);
            screen.SetupBuildButton();
            game.Step(3);
            Assert.False(screen.IsRVButton);
        }, static () => { }, static () => null);
        yield return ("Interior with the coin video cooling down", () =>
        {
            // With no coins the same button offers the video instead, which the assertion
            // confirms; the cooldown is started before the setup so the button is built with it
            // running.
            CoinManager.SetCoins(0);
            screen.CoinsRVCooldown!.StartCooldown();
            screen.SetupBuildButton();
            game.Step(3);
            Assert.True(screen.IsRVButton);
        }, static () => { }, static () => null);
        foreach (var name in new[] { PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP, PopupName.ROOM_COMPLETE_POPUP })
        {
            yield return PopupState(game, "Interior popup ", name);
        }
    }

    [Fact]
    public void The_house_rooms_screen_fits_in_every_language_clear_of_the_banner()
    {
        var metrics = Metrics();
        if (metrics == null)
        {
            return;
        }
        var problems = new List<string>();
        foreach (var screen in new (int Width, int Height)?[] { null, WideScreen })
        {
            using var game = new ScreensGame(renderer: new FontMetricsRenderer(metrics), screen: screen);
            // Marked as shown before the scene loads, so the tutorial does not open over the
            // button states; it is checked as a state of its own.
            PrefsUtil.SetBool(InteriorRoomsUIController.DID_SHOW_TUTORIAL_POPUP, true);
            InteriorLinks.Current.LoadInteriorRoomsScene();
            game.Until(InteriorVisit.IsInteriorReady, 1200, "the interior");
            game.Step(70);
            LocalisationManager.AddCurrentlyAvailableLanguages();
            foreach (var language in Languages)
            {
                LocalisationManager.CurrentLanguage = language;
                foreach (var (name, show, hide, scope) in InteriorStates(game))
                {
                    show();
                    Check(language + " " + name + (screen is { } wide ? $" at {wide.Width}x{wide.Height}" : string.Empty), metrics, problems, null, scope());
                    hide();
                }
            }
            // The language is static and outlives this game, so it is put back for what runs next.
            LocalisationManager.CurrentLanguage = "en";
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }
}
