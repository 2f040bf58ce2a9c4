/*
 * Lays out screens and popups in each listed language on a renderer that only measures, and
 * gathers the faults as lines that one final assertion prints together. States yields each screen
 * or popup with actions to show and hide it; a test shows one, steps the game and calls Check.
 * Check sorts the active canvases, walks them into one list of drawn rectangles, then tests each
 * text against its box and against what comes later in that list. The states of a run share one
 * game, so each hide has to undo its show before the next.
 */
using System.Text.RegularExpressions;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Screens;

/// <summary>
/// Every screen and popup of the game laid out in every shipped language with the desktop's own font metrics: no
/// text runs out of its box, none is covered by a control drawn over it, none shows a markup marker (a missing
/// term's "**!", an icon tag in a plain text, a bare key), and a language change reaches every text on screen.
/// </summary>
public sealed partial class LayoutTests(ITestOutputHelper output)
{
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Each name is also the file name of a language table: "pt-br" makes Table read
    /// localisation/pt-br.txt.
    /// </summary>
    public static readonly string[] Languages = ["en", "de", "es", "fil", "fr", "pt-br"];

    /// <summary>Draws nothing; measures text as the desktop's font does.</summary>
    private sealed class FontMetricsRenderer(ITextMeasurer measurer) : IRenderer
    {
        public ITextMeasurer? TextMeasurer => measurer;

        public void Render(DrawList list, SpriteAtlas? atlas)
        {
        }
    }

    /// <summary>One drawn thing on a canvas, in canvas pixels, in the order it is drawn.</summary>
    private readonly record struct Drawn(SceneObject Owner, RectF Rect, string What);

    /// <summary>
    /// Matches a whole text made of lower-case parts joined by dots, such as "player.chicken". A
    /// text with a space, a capital or no dot does not match, so ordinary words pass.
    /// </summary>
    [GeneratedRegex(@"^[a-z_]+(\.[a-z0-9_]+)+$")]
    private static partial Regex BareKey();

    /// <summary>
    /// Null tells the caller to return without checking anything. With CI set to true the assertion
    /// fails first, so a missing font cannot pass unnoticed there.
    /// </summary>
    private FontFileMetrics? Metrics()
    {
        var metrics = FontFileMetrics.TryLoad(FontPath, out var problem);
        if (metrics == null)
        {
            var why = $"the desktop's font is not here ({problem}); install fonts-dejavu-core";
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), why + " (CI needs it)");
            output.WriteLine("Skipped: " + why);
        }
        return metrics;
    }

    [Fact]
    public void Every_screen_and_popup_fits_its_texts_in_every_language()
    {
        var metrics = Metrics();
        if (metrics == null)
        {
            return;
        }
        var problems = new List<string>();
        foreach (var (levelsDone, screen) in _Runs)
        {
            using var game = new ScreensGame(renderer: new FontMetricsRenderer(metrics), screen: screen);
            if (levelsDone > 0)
            {
                // This relaunches the game, so it has to come before States picks up the scene
                // manager.
                FinishLevels(game, levelsDone);
            }
            LocalisationManager.AddCurrentlyAvailableLanguages();
            foreach (var language in Languages)
            {
                LocalisationManager.CurrentLanguage = language;
                // Read back so that a language which was not accepted fails here, rather than the
                // texts being checked in another one.
                Assert.Equal(language, LocalisationManager.CurrentLanguage);
                foreach (var (name, show, hide, scope) in States(game))
                {
                    show();
                    game.Step(3);
                    // Check decides from this name whether to look at the world too, so the forms
                    // "en Title (level 4)" and "en Title at 1280x720" must stay in step with the
                    // patterns it searches for.
                    var at = (levelsDone > 0 ? " (level " + (levelsDone + 1) + ")" : string.Empty) + (screen is { } wide ? $" at {wide.Width}x{wide.Height}" : string.Empty);
                    Check(language + " " + name + at, metrics, problems, null, scope());
                    hide();
                    game.Step(2);
                }
            }
        }
        // The same fault can be told by several states with the same name, so repeats are dropped
        // from the message.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>A wide screen (the static fields start in this order: it comes before the runs that use it).</summary>
    public static readonly (int Width, int Height) WideScreen = (1280, 720);

    /// <summary>A first launch and a player at level 4 at the window's portrait size, and a first launch on a wide screen.</summary>
    private static readonly (int LevelsDone, (int Width, int Height)? Screen)[] _Runs = [(0, null), (3, null), (0, WideScreen)];

    [Fact]
    public void A_language_change_reaches_every_text_already_on_screen()
    {
        var metrics = Metrics();
        if (metrics == null)
        {
            return;
        }
        using var game = new ScreensGame(renderer: new FontMetricsRenderer(metrics));
        LocalisationManager.AddCurrentlyAvailableLanguages();
        var problems = new List<string>();
        foreach (var (name, show, hide, scope) in States(game))
        {
            // Each state is first shown in English and only then switched, so its texts already
            // stand on screen when the language changes.
            LocalisationManager.CurrentLanguage = "en";
            show();
            game.Step(3);
            var english = EnglishTextsThatDifferIn("pt-br");
            LocalisationManager.CurrentLanguage = "pt-br";
            game.Step(2);
            // Passing the English texts turns on the stale check; any of them still shown now was
            // not refreshed by the change.
            Check("pt-br after en " + name, metrics, problems, english, scope());
            hide();
            game.Step(2);
        }
        LocalisationManager.CurrentLanguage = "en";
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>The English texts whose term reads otherwise in <paramref name="language"/> (plain ones, long enough to tell).</summary>
    private static HashSet<string> EnglishTextsThatDifferIn(string language)
    {
        var english = Table("en");
        var other = Table(language);
        var stale = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (term, text) in english)
        {
            // Texts under four characters and texts with a brace are left out, since an exact
            // match on screen would tell little for the first and is not to be expected for the
            // second. A term missing from the other table, or worded the same there, cannot show a
            // change either.
            if (text.Length >= 4 && !text.Contains('{') && other.TryGetValue(term, out var translated) && translated != text)
            {
                stale.Add(text);
            }
        }
        return stale;
    }

    private static Dictionary<string, string> Table(string language)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        // Resource names may hold either slash, so they are compared with forward ones. Single
        // throws when the table is missing or there twice.
        using var stream = typeof(PebblewingGame).Assembly.GetManifestResourceStream(
            typeof(PebblewingGame).Assembly.GetManifestResourceNames().Single(n => n.Replace('\\', '/') == "localisation/" + language + ".txt"))!;
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            // Only the first " = " splits the line: "a.b = x = y" gives the term "a.b" and the
            // text "x = y". A position of -1 (no separator) or 0 (no term) is skipped, and a
            // repeated term keeps its last text.
            var at = line.IndexOf(" = ", StringComparison.Ordinal);
            if (at > 0 && !line.StartsWith('#'))
            {
                table[line[..at].Trim()] = line[(at + 3)..].Trim();
            }
        }
        return table;
    }

    /// <summary>The screens one by one (each alone, as the scene shows it), then every popup the game can make.</summary>
    private static IEnumerable<(string Name, Action Show, Action Hide, Func<SceneObject?> Scope)> States(ScreensGame game)
    {
        // Looked up when an enumeration starts, so the states belong to the scene that is active
        // then; after a relaunch they have to be enumerated anew.
        var manager = (GameSceneManager)PebblewingGameManager.GameScene!;
        foreach (var ui in new[] { GameUI.Title, GameUI.PlayerSkin, GameUI.Gameplay, GameUI.GameOver, GameUI.LevelEnd, GameUI.LevelEndMini })
        {
            yield return (ui.ToString(), () => manager.SwapUI(GameUI.Title, ui), () => manager.SwapUI(ui, GameUI.Title), static () => null);
        }
        // On its way in (its first frames, then half way) and where it stays.
        foreach (var (moment, frames) in new[] { ("coming in", 0), ("half way in", (int)(LevelIntroController.DropSeconds * 30f)), (string.Empty, (int)(LevelIntroController.DropSeconds * 60f) + 5) })
        {
            // The frame counts take 60 frames a second: a drop of 0.5 seconds would give 15 frames
            // for half way and 35 for settled. The tests step a few frames more before they check,
            // so "coming in" is seen just after its start.
            yield return ("Gameplay with the zone banner" + (moment.Length > 0 ? " " + moment : string.Empty), () =>
        {
            manager.SwapUI(GameUI.Title, GameUI.Gameplay);
            var intro = FindIn<LevelIntroController>(Scenes.ActiveScene!.RootObjects)!;
            intro.ShowLevelIntro();
            game.Step(frames);
        }, () =>
        {
            // The banner goes up by itself before a run could leave the screen.
            game.Until(() => !FindIn<LevelIntroController>(Scenes.ActiveScene!.RootObjects)!.IsShowing, 300, "the zone banner going");
            manager.SwapUI(GameUI.Gameplay, GameUI.Title);
        }, static () => null);
        }
        foreach (var (kind, pick) in new (string, Func<SkinUnlockRule, bool>)[]
        {
            ("a skin to buy", static rule => rule is { IsUnlocked: false, IsPlayerSkinPurchaseable: true }),
            ("a locked skin", static rule => rule is { IsUnlocked: false, IsPlayerSkinPurchaseable: false, IsSecret: false }),
        })
        {
            yield return ("PlayerSkin with " + kind, () =>
            {
                manager.SwapUI(GameUI.Title, GameUI.PlayerSkin);
                // The store's own first selection runs first; a selection made during it is dropped.
                game.Step(10);
                var store = PlayerSkinStore.Current!;
                // First throws when no cell fits the rule, so the store has to hold at least one
                // skin of each kind.
                store.SetSelectedItem(store.Cells.First(c => c.StoreItem is { } rule && pick(rule)).StoreItem);
            }, () => manager.SwapUI(GameUI.PlayerSkin, GameUI.Title), static () => null);
        }
        foreach (var (name, fill) in new (string, Action<Pebblewing.Events.LeaderboardUIController>)[]
        {
            ("with rows", static screen => screen.HandleLeaderboardFetched(LongestRows())),
            ("with its error box", static screen => screen.ShowFetchingErrorUI()),
        })
        {
            yield return ("Leaderboard " + name, () =>
            {
                // Set before the swap so that the name popup does not open over the leaderboard.
                Pebblewing.Events.NameChangePopupManager.HasShownNameChangePopup = true;
                manager.SwapUI(GameUI.Title, GameUI.Leaderboard);
                game.Step(3);
                // Filled only after the screen has had its first frames, so that its opening does
                // not replace these rows or the error box.
                fill(Pebblewing.Events.LeaderboardTitleEntry.Current!);
                game.Step(5);
            }, () => manager.SwapUI(GameUI.Leaderboard, GameUI.Title), static () => null);
        }
        yield return ("popup NameChange with a refused name", () =>
        {
            Pebblewing.Events.NameChangePopupManager.ShowNameChangePopup();
            game.SettlePopups();
            var popup = PopupManager.CachedPopup(PopupName.NAME_CHANGE)!.SceneObject.GetComponent<Pebblewing.Events.NameChangePopupController>()!;
            Assert.True(popup.CheckForForbiddenWord("n4zi"));
        }, () =>
        {
            PopupManager.HidePopupWithName(PopupName.NAME_CHANGE, true);
            game.SettlePopups();
        }, () => PopupManager.CachedPopup(PopupName.NAME_CHANGE)?.SceneObject);
        // Each public string field of PopupName becomes a state when the manager can make that
        // popup, so a new name is checked without a change here.
        foreach (var field in typeof(PopupName).GetFields())
        {
            if (field.GetValue(null) is not string name || !PopupManager.CanMake(name))
            {
                continue;
            }
            yield return PopupState(game, "popup ", name);
        }
    }

    /// <summary>The popup of that name shown by name and settled, looked at alone, then hidden at once.</summary>
    private static (string Name, Action Show, Action Hide, Func<SceneObject?> Scope) PopupState(ScreensGame game, string prefix, string name) =>
        (prefix + name, () =>
        {
            // The popup is found through a function and not a value, because it is looked up only
            // after it has been shown. If it is null then, Check looks at the whole screen instead
            // of the popup alone.
            PopupManager.ShowPopupWithName(name);
            game.SettlePopups();
        }, () =>
        {
            PopupManager.HidePopupWithName(name, true);
            game.SettlePopups();
        }, () => PopupManager.CachedPopup(name)?.SceneObject);

    /// <summary>A full list of the widest rows a leaderboard can show: the longest names and scores.</summary>
    private static Pebblewing.Events.LeaderboardRankData[] LongestRows() =>
        Enumerable.Range(1, 100).Select(k => new Pebblewing.Events.LeaderboardRankData
        {
            PlayerRank = k.ToString(System.Globalization.CultureInfo.InvariantCulture),
            PlayerName = k % 2 == 0 ? new string('W', Pebblewing.Events.PlayerNames.MaxLength) : "Ññ Ååå Çç Ææ Øø",
            PlayerScore = int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
            PlayerSkinKey = "player.chicken",
            PlayerUdid = "row-" + k,
        }).ToArray();

    private static T? FindIn<T>(IEnumerable<SceneObject> objects)
        where T : Behaviour
    {
        // Searches depth first: an object, then all below it, then its next sibling. Inactive
        // objects are searched as well, unlike in the walks that gather what is drawn.
        foreach (var obj in objects)
        {
            if (obj.GetComponent<T>() is { } found)
            {
                return found;
            }
            if (FindIn<T>(obj.Children) is { } below)
            {
                return below;
            }
        }
        return null;
    }

    private static void FinishLevels(ScreensGame game, int count)
    {
        // The current level counts from one, so 3 finished levels put the player at level 4.
        LevelProgressionManager.CurrentClassicLevel = count + 1;
        LevelProgressionManager.TotalLevelsFinished = count;
        // A player this far has seen the first level's hint: the title shows the house instead.
        PrefsUtil.SetBool(BasicsTutorialManager.DidCompleteTutorialKey, true);
        // Saved before the relaunch, so that the new launch starts from these values.
        PersistenceManager.SaveWithModifications(null);
        game.Relaunch();
    }

    /// <summary>Every text drawn now: fitted in its box, not covered, free of markers; with <paramref name="stale"/>, none still English.</summary>
    /// <param name="scope">A popup: only its own texts are looked at (what it shades is meant to be under it).</param>
    private void Check(string state, ITextMeasurer metrics, List<string> problems, HashSet<string>? stale, SceneObject? scope)
    {
        var drawn = new List<Drawn>();
        var canvases = new List<Canvas>();
        foreach (var root in Scenes.ActiveScene!.RootObjects)
        {
            Collect(root, canvases);
        }
        // Lower sorting orders are drawn first. With the canvases in this order, a later place in
        // the drawn list means drawn on top, which the cover test below relies on.
        canvases.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        foreach (var canvas in canvases)
        {
            Walk(canvas.SceneObject, drawn, metrics, true);
        }
        // The world shows around the title and the run; the other screens are cards and backdrops over it.
        if (scope == null && (state.EndsWith(" Title", StringComparison.Ordinal) || state.Contains(" Title (", StringComparison.Ordinal) || state.Contains(" Title at ", StringComparison.Ordinal) || state.Contains(" Gameplay", StringComparison.Ordinal)))
        {
            CheckWorldTexts(state, metrics, problems, stale, drawn, canvases);
            CheckHouse(state, problems, canvases);
        }
        CheckPlacement(state, problems, canvases, drawn, scope);
        for (var i = 0; i < drawn.Count; i++)
        {
            // Only objects with an active text are tested from here on, but images stay in the
            // list because they can cover one.
            var item = drawn[i];
            var text = item.Owner.GetComponent<UiText>();
            var rich = item.Owner.GetComponent<UiRichText>();
            if ((text is not { IsActiveAndEnabled: true } && rich is not { IsActiveAndEnabled: true }) || (scope != null && !IsAncestorOf(scope, item.Owner)))
            {
                continue;
            }
            var shown = text?.Text ?? rich!.Text;
            var where = $"{state}: {Path(item.Owner)} \"{shown}\"";
            // An icon tag is a fault only in a UiText, which would show it as letters; a
            // UiRichText keeps the tag in its source text and draws a picture for it.
            if (shown.Contains("**!", StringComparison.Ordinal) || BareKey().IsMatch(shown.Trim()) || (text != null && shown.Contains("<sprite=", StringComparison.Ordinal)))
            {
                problems.Add(where + " shows a markup marker");
            }
            // The whole text has to match, so an English phrase built into a longer text is not
            // told.
            if (stale != null && stale.Contains(shown))
            {
                problems.Add(where + " stayed in the old language");
            }
            if (text != null)
            {
                // The box is taken in the element's own units, in which the font size is given
                // too, and not as the canvas rectangle, which may be scaled.
                UiLayout.Resolve(text.SceneObject, out var box, out _, out _);
                var fit = text.FitTo(box.Width, box.Height, metrics);
                if (!fit.FitsIn(box.Width, box.Height))
                {
                    problems.Add($"{where} is {fit.WidestLine:F0}x{fit.Height:F0} in a box of {box.Width:F0}x{box.Height:F0}");
                }
            }
            else if (rich != null)
            {
                UiLayout.Resolve(rich.SceneObject, out var box, out _, out _);
                var info = rich.TextInfo;
                var width = info.MaxX - info.MinX;
                var height = info.LineCount * rich.FontSize * RichTextLayout.LineSpacing;
                // One unit of overrun is allowed for rounding. Height counts only from the second
                // line on, so a single line in a box lower than its line spacing is accepted; two
                // lines at size 20 with a spacing of 1.2 would need 48.
                if (width > box.Width + 1f || (info.LineCount > 1 && height > box.Height + 1f))
                {
                    problems.Add($"{where} is {width:F0}x{height:F0} in a box of {box.Width:F0}x{box.Height:F0}");
                }
            }
            // Only later entries can lie on top. Parents and children are passed over, since a
            // label and the button it belongs to overlap by design.
            for (var j = i + 1; j < drawn.Count; j++)
            {
                var over = drawn[j];
                if (IsAncestorOf(item.Owner, over.Owner) || IsAncestorOf(over.Owner, item.Owner))
                {
                    continue;
                }
                if (Overlap(item.Rect, over.Rect) > 4f)
                {
                    problems.Add($"{where} is covered by {Path(over.Owner)} ({over.What})");
                    // One cover is enough to tell; the rest would only repeat the same text.
                    break;
                }
            }
        }
    }

    /// <summary>
    /// The texts drawn in the world on a plate (the first level's hint): inside their plate, in the language shown, and
    /// not under any control of the screen (the whole UI is drawn over the world).
    /// </summary>
    private static void CheckWorldTexts(string state, ITextMeasurer metrics, List<string> problems, HashSet<string>? stale, List<Drawn> drawn, List<Canvas> canvases)
    {
        var camera = RenderCameraComponent.MainCamera;
        if (camera == null || canvases.Count == 0)
        {
            return;
        }
        // World positions become screen pixels and then canvas pixels by the lowest canvas's
        // scale. Comparing them with the drawn list holds as long as the other canvases share that
        // scale.
        var scale = canvases[0].Scale;
        foreach (var root in Scenes.ActiveScene!.RootObjects)
        {
            foreach (var text in WorldTexts(root))
            {
                // Only a text placed directly under a shape counts as standing on a plate; other
                // world texts are not checked.
                var plate = text.SceneObject.Parent?.GetComponent<ShapeRenderer>();
                if (plate == null)
                {
                    continue;
                }
                var where = $"{state}: world {Path(text.SceneObject)} \"{text.Text}\"";
                if (text.Text.Contains("**!", StringComparison.Ordinal) || BareKey().IsMatch(text.Text.Trim()))
                {
                    problems.Add(where + " shows a markup marker");
                }
                if (stale != null && stale.Contains(text.Text))
                {
                    problems.Add(where + " stayed in the old language");
                }
                // Width, centre and plate size are all in world units here: a text 4 wide centred
                // at 0 reaches from -2 to 2 and runs off a plate 3.5 wide, which ends at 1.75.
                var width = metrics.MeasureWidth(text.Text, text.FittedFontSize(metrics));
                var centre = text.Transform.Position;
                var plateCentre = plate.Transform.Position;
                var left = centre.X - (width * 0.5f);
                var right = centre.X + (width * 0.5f);
                if (left < plateCentre.X - (plate.Size.X * 0.5f) || right > plateCentre.X + (plate.Size.X * 0.5f))
                {
                    problems.Add($"{where} is {width:F2} wide and runs off its plate of {plate.Size.X:F2}");
                }
                // World y grows upwards and screen y downwards, so the top edge is the centre plus
                // half the font size. Swapping the two corners would give a negative height, and
                // no overlap would be found.
                var topLeft = camera.WorldToScreen(new System.Numerics.Vector2(left, centre.Y + (text.FontSize * 0.5f))) / scale;
                var bottomRight = camera.WorldToScreen(new System.Numerics.Vector2(right, centre.Y - (text.FontSize * 0.5f))) / scale;
                var ink = new RectF(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
                foreach (var over in drawn)
                {
                    // Rectangles 1000 canvas pixels wide or more are not counted as covers, so a
                    // backdrop that wide does not mark the text as hidden.
                    if (Overlap(ink, over.Rect) > 4f && over.Rect.Width < 1000f)
                    {
                        problems.Add($"{where} is covered by {Path(over.Owner)} ({over.What})");
                        break;
                    }
                }
            }
        }
    }

    private static IEnumerable<TextRenderer> WorldTexts(SceneObject obj)
    {
        // An inactive object hides everything below it, so the whole branch is dropped.
        if (!obj.ActiveInHierarchy)
        {
            yield break;
        }
        if (obj.GetComponent<TextRenderer>() is { IsActiveAndEnabled: true } text && text.Text.Length > 0)
        {
            yield return text;
        }
        foreach (var child in obj.Children)
        {
            foreach (var found in WorldTexts(child))
            {
                yield return found;
            }
        }
    }

    private static void Collect(SceneObject obj, List<Canvas> canvases)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        if (obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
        {
            canvases.Add(canvas);
        }
        // The search goes on below a canvas, so a nested canvas is listed too and takes its own
        // place in the sorting order.
        foreach (var child in obj.Children)
        {
            Collect(child, canvases);
        }
    }

    /// <summary>What the canvas draws, in drawing order: images with colour, and the ink of texts (not their whole boxes).</summary>
    private static void Walk(SceneObject obj, List<Drawn> drawn, ITextMeasurer metrics, bool isCanvas)
    {
        // A nested canvas is left out here because Collect lists it by itself; walking it twice
        // would make its texts cover themselves. The flag lets the canvas the walk starts from
        // through.
        if (!obj.ActiveInHierarchy || (!isCanvas && obj.GetComponent<Canvas>() != null))
        {
            return;
        }
        if (obj.GetComponent<UiElement>() is { } element)
        {
            var rect = element.GetCanvasRect();
            if (obj.GetComponent<UiImage>() is { IsActiveAndEnabled: true } image && image.Color.A > 8 && image.FillAmount > 0f && rect.Width > 1f && rect.Height > 1f)
            {
                // A partly filled image counts only for its filled share, taken from the left:
                // half of a 200 wide bar covers 100.
                drawn.Add(new Drawn(obj, new RectF(rect.X, rect.Y, rect.Width * image.FillAmount, rect.Height), "image"));
            }
            if (obj.GetComponent<UiText>() is { IsActiveAndEnabled: true } text && text.Text.Length > 0 && text.Color.A > 8)
            {
                UiLayout.Resolve(obj, out var box, out _, out _);
                var fit = text.FitTo(box.Width, box.Height, metrics);
                // The fit is in the element's own units and the rectangle in canvas pixels. A box
                // 200 wide seen 100 wide gives 0.5, so a line of 80 takes 40 on the canvas; an
                // empty box keeps a scale of 1 rather than dividing by zero.
                var scale = box.Width > 0f ? rect.Width / box.Width : 1f;
                drawn.Add(new Drawn(obj, Ink(rect, fit.WidestLine * scale, fit.Height * scale, text.Alignment), "text"));
            }
            if (obj.GetComponent<UiRichText>() is { IsActiveAndEnabled: true } rich && rich.Text.Length > 0 && rich.Color.A > 8)
            {
                var info = rich.TextInfo;
                // A line's ink is about the font size high; the lines after it add their spacing.
                var height = rich.FontSize * (1f + ((Math.Max(1, info.LineCount) - 1) * RichTextLayout.LineSpacing));
                // Three lines at size 20 with a spacing of 1.2 would be 20 * (1 + 2 * 1.2) = 68
                // high, cut to the box when that is lower. A layout without lines counts as one.
                drawn.Add(new Drawn(obj, Ink(rect, info.MaxX - info.MinX, Math.Min(height, rect.Height), rich.Alignment), "text"));
            }
        }
        // Children come after their parent, which is the order they are drawn in.
        foreach (var child in obj.Children)
        {
            Walk(child, drawn, metrics, false);
        }
    }

    /// <summary>
    /// The ink follows the alignment sideways and is always centred in height. In a box at x 100
    /// and 200 wide, ink of 50 starts at 100 on the left, 250 on the right and 175 in the middle.
    /// </summary>
    private static RectF Ink(RectF box, float width, float height, TextAlignment alignment)
    {
        var x = alignment switch
        {
            TextAlignment.Left => box.X,
            TextAlignment.Right => box.Right - width,
            _ => box.Center.X - (width * 0.5f),
        };
        return new RectF(x, box.Center.Y - (height * 0.5f), width, height);
    }

    /// <summary>
    /// Gives the smaller side of the shared rectangle, not its area, so a long thin contact of
    /// 100x3 counts as 3 and stays under the callers' limit of 4. Rectangles that only touch give
    /// 0.
    /// </summary>
    private static float Overlap(RectF a, RectF b)
    {
        var w = MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X);
        var h = MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y);
        return w > 0f && h > 0f ? MathF.Min(w, h) : 0f;
    }

    private static bool IsAncestorOf(SceneObject ancestor, SceneObject obj)
    {
        // Starts at the parent, so an object is not its own ancestor.
        for (var p = obj.Parent; p != null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Names are joined from just below the nearest canvas, so a Label in a Panel on a canvas reads
    /// "Panel/Label"; an object without a parent gives its bare name.
    /// </summary>
    private static string Path(SceneObject obj) => obj.Parent == null || obj.Parent.GetComponent<Canvas>() != null ? obj.Name : Path(obj.Parent) + "/" + obj.Name;
}
