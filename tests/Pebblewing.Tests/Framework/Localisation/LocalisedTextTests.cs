/*
 * Checks that LocalisedText components follow the current language inside a booted scene. AddText
 * builds a label with its localised text; the tests then switch the language, step the harness and
 * read what the labels show. They cover texts written before and after a switch, one hidden during
 * it, one that writes through another component, and one that was destroyed.
 */
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework.Localisation;

public sealed class LocalisedTextTests : IDisposable
{
    private readonly GameHarness _Harness = new();

    public void Dispose() => _Harness.Dispose();

    /// <summary>
    /// The UiText is added to the object first and no Target is set, so LocalisedText has to find
    /// the label beside it.
    /// </summary>
    private static LocalisedText AddText(Scene scene, string name, string term, params object?[] parameters)
    {
        var label = new SceneObject(name, scene).AddComponent<UiText>();
        var text = label.SceneObject.AddComponent<LocalisedText>();
        text.SetTerm(term, parameters);
        return text;
    }

    [Fact]
    public void A_switch_shows_every_text_in_the_new_language_whenever_it_was_written_and_a_hidden_one_on_showing()
    {
        LocalisationManager.Init(LocalisationContent.English, LocalisationContent.Languages());
        LocalisedText early = null!, hidden = null!, onTextComponent = null!;
        _Harness.BootWith(scene =>
        {
            early = AddText(scene, "Early", "gameplay.game_over");
            hidden = AddText(scene, "Hidden", "ui.title_level", 4);
            var simple = new SceneObject("Simple", scene).AddComponent<SimpleTextComponent>();
            simple.TextComponent = simple.SceneObject.AddComponent<UiText>();
            onTextComponent = simple.SceneObject.AddComponent<LocalisedText>();
            // Here the text goes through SimpleTextComponent to its UiText, and the term is set as
            // a property, without parameters.
            onTextComponent.Target = simple;
            onTextComponent.Term = "gameplay.restart";
        });
        _Harness.Step(2);
        hidden.SceneObject.SetActive(false);
        _Harness.Step();
        Assert.Equal("Game over", early.SceneObject.GetComponent<UiText>()!.Text);

        LocalisationManager.CurrentLanguage = "de";
        // Created after the switch, so no change event reaches it for German; it has to read the
        // current language itself.
        var late = AddText(Scenes.ActiveScene!, "Late", "gameplay.next");
        _Harness.Step(2);

        Assert.Equal("Spiel vorbei", early.SceneObject.GetComponent<UiText>()!.Text);
        Assert.Equal("Neu starten", onTextComponent.SceneObject.GetComponent<UiText>()!.Text);
        Assert.Equal("Weiter", late.SceneObject.GetComponent<UiText>()!.Text);
        Assert.Equal("Level 4", hidden.SceneObject.GetComponent<UiText>()!.Text);

        // This switch happens while the object is inactive, and showing it must bring "Nível 4"
        // without a further change of language.
        LocalisationManager.CurrentLanguage = "pt-br";
        hidden.SceneObject.SetActive(true);
        _Harness.Step();

        Assert.Equal("Nível 4", hidden.SceneObject.GetComponent<UiText>()!.Text);
        Assert.Equal("Fim de jogo", early.ShownText);
        Assert.Equal("Próximo", late.ShownText);
    }

    [Fact]
    public void A_destroyed_text_stops_listening()
    {
        LocalisationManager.Init(LocalisationContent.English, LocalisationContent.Languages());
        LocalisedText text = null!;
        _Harness.BootWith(scene => text = AddText(scene, "Gone", "gameplay.restart"));
        _Harness.Step();
        // The label is fetched before the destruction, as its text is read once the object is
        // gone.
        var label = text.SceneObject.GetComponent<UiText>()!;
        SceneObject.Destroy(text.SceneObject);
        _Harness.Step();

        LocalisationManager.CurrentLanguage = "fr";

        // Still the English text: a listener left behind would have written the French one.
        Assert.Equal("Restart", label.Text);
    }
}
