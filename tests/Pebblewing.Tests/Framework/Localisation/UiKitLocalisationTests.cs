/*
 * Boots the real game in a harness and checks that labels built by hand show text from the game's
 * localisation tables. Label puts a text widget and its component on a canvas, and stepping the
 * harness lets the start-time lookup run. The test then changes the language and reads the widgets
 * back. The UI culture outlives the harness, so it is saved first and restored in a finally block.
 */
using System.Globalization;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Tests.Framework.Ui;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework.Localisation;

/// <summary>The UI kit's text components read the game's own tables once the game has started.</summary>
public sealed class UiKitLocalisationTests
{
    [Fact]
    public void A_kit_label_shows_the_table_text_and_follows_a_switch_and_a_missing_term_shows_marked()
    {
        var before = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            using var harness = new GameHarness(HarnessOptions.RealGame());
            Assert.True(harness.RunUntilSceneActive(PebblewingGame.GameScene));

            var canvas = new SceneObject("Test canvas");
            canvas.AddComponent<Canvas>();
            var next = Label(canvas, "gameplay.next");
            var missing = Label(canvas, "gameplay.no_such_term");
            harness.Step(2);
            Assert.Equal("Next", next.TextComponent!.Text);
            Assert.Equal("**!gameplay.no_such_term!**", missing.TextComponent!.Text);

            LocalisationManager.CurrentLanguage = "fr";
            Assert.Equal("Suivant", next.TextComponent.Text);

            // Set while French is active but read only after the switch to English, so the switch
            // must use the replaced term, not gameplay.next.
            next.SetLocalisedTextFormat("gameplay.tap_to_start");
            LocalisationManager.CurrentLanguage = "en";
            Assert.Equal("Tap to start", next.TextComponent.Text);
            Assert.Empty(harness.Errors);
        }
        finally
        {
            CultureInfo.CurrentUICulture = before;
        }
    }

    private static SimpleTextComponent Label(SceneObject canvas, string term)
    {
        var widget = UiKitFixture.Element<UiText>(canvas, term, Vector2.Zero, new Vector2(400f, 80f));
        var label = widget.SceneObject.AddComponent<SimpleTextComponent>();
        label.LocaliseOnStart = true;
        // The term goes in as plain text before the first step, because start-time localisation
        // looks up whatever text is there.
        label.Text = term;
        label.TextComponent = widget;
        return label;
    }
}
