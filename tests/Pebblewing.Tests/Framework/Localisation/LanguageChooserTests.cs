/*
 * Drives the language popup's controller through one button press inside a booted test scene. The
 * localisation tables are initialised first, because the buttons are built from the languages the
 * manager then lists. One step after booting lets the popup highlight the current language, and
 * the press is then checked through the manager, the highlights, the global bus and the close
 * callback.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework.Localisation;

public sealed class LanguageChooserTests : IDisposable
{
    private readonly GameHarness _Harness = new();

    public void Dispose() => _Harness.Dispose();

    [Fact]
    public void Picking_a_row_switches_the_language_highlights_only_its_row_tells_the_bus_and_closes()
    {
        LocalisationManager.Init(LocalisationContent.English, LocalisationContent.Languages());
        ChangeLanguagePopupController chooser = null!;
        _Harness.BootWith(scene =>
        {
            chooser = new SceneObject("ChangeLanguage", scene).AddComponent<ChangeLanguagePopupController>();
            foreach (var entry in LocalisationManager.ChooserLanguages())
            {
                // The button codes are upper case while the press below passes "es", so the
                // highlight can match only if the controller ignores case.
                chooser.LanguageButtons.Add(new LanguageButtonObject
                {
                    LanguageCode = entry.Language.ToUpperInvariant(),
                    BackgroundImage = new SceneObject(entry.Language + "Highlight", chooser.SceneObject),
                });
            }
        });
        var closed = 0;
        var events = 0;
        chooser.ClosePopup = () => closed++;
        GlobalObserver.AddObserver<LanguageChangedEvent>(_ => events++);
        _Harness.Step();
        string[] Highlighted() => [.. chooser.LanguageButtons.Where(b => b.BackgroundImage!.ActiveSelf).Select(b => b.LanguageCode)];
        Assert.Equal(["EN"], Highlighted());

        chooser.OnLanguageButtonPressed("es");

        Assert.Equal("es", LocalisationManager.CurrentLanguage);
        Assert.Equal(["ES"], Highlighted());
        Assert.Equal((1, 1), (events, closed));
        // Choosing must not reorder the list, so index 4 is still pt-br.
        Assert.Equal(["en", "es", "fr", "de", "pt-br", "fil"], LocalisationManager.ChooserLanguages().Select(e => e.Language));
        Assert.Equal("Português (Brasil)", LocalisationManager.ChooserLanguages()[4].Name);
    }
}
