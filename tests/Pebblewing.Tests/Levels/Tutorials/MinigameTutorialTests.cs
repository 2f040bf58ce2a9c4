/*
 * Turns the current campaign level into a mini-game, starts it from its title and then holds or
 * releases the pointer to stack eggs. EnterMiniGameAndStart is the shared way in, so whatever a
 * test wants in the save must be written before it. The static helpers cast the scene that is
 * loaded at the moment of use, so they work only inside the mini-game. The tests follow the lesson
 * from start to finish, its absence once learnt, and the room its texts take in each language.
 */
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Levels.MiniGame;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Levels.Tutorials;

/// <summary>The first mini-game's stacking lesson, played with the pointer in the real game.</summary>
public sealed class MinigameTutorialTests : IDisposable
{
    private readonly HubGame _Game = new();

    public void Dispose() => _Game.Dispose();

    private static SharedAppConfig Config => SharedAppConfig.LocalConfig ?? throw new InvalidOperationException("no configuration");

    private static MiniGameSceneManager Scene => (MiniGameSceneManager)PebblewingGameManager.GameScene!;

    private static MinigameTutorialHelper Helper => (MinigameTutorialHelper)Scene.TutorialHelper!;

    /// <summary>
    /// Polled while scenes change, so a null or a different kind of scene or title screen has to
    /// give false instead of throwing. The title counts as ready only when its button takes taps,
    /// the level is generated, input is on and no reload is running.
    /// </summary>
    private static bool IsMiniGameTitleReady() =>
        Scenes.ActiveScene?.Name == MiniGameSceneManager.SCENE_NAME
        && PebblewingGameManager.GameScene is MiniGameSceneManager { TitleScreenUIController: TitleUIController { IsInteractable: true }, LevelPiecesGenerator.IsGenerated: true }
        && InputManager.IsInputEnabled() && !PebblewingGameManager.IsReloadingScene;

    /// <summary>
    /// Leaves the game running with the bird allowed to lay. The feature switch and the level's row
    /// are set before the load, since the scene that opens depends on them.
    /// </summary>
    private void EnterMiniGameAndStart()
    {
        Config.EnableFeatures.MiniGames = true;
        var row = LevelInfoDatabaseManager.GetLevelInfoWithOrder(LevelProgressionManager.CurrentClassicLevel)!;
        row.IsMiniGame = true;
        row.LevelPieces = MiniGameTests.NineEnemies;
        PebblewingGameManager.LoadNextScene();
        _Game.Until(IsMiniGameTitleReady, 1200, "the mini-game's title");
        _Game.Tap(((TitleUIController)Scene.TitleScreenUIController!).StartButton);
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
        // The press that laid the stack must not be the start tap: wait until laying is allowed.
        _Game.Until(() => _Game.Bird.CanSpawnEggs, 60, "the bird allowed to lay");
    }

    /// <summary>
    /// Sets the press again at each poll and returns with the pointer still down, so the caller
    /// decides when to release. It stops at the given count or above, which is why a test that
    /// needs an exact number checks it afterwards.
    /// </summary>
    private void HoldUntilEggs(int count) =>
        _Game.Until(() =>
        {
            _Game.Input.Held = true;
            return _Game.Bird.Laying.CurrentEggs.Count >= count;
        }, 600, count + " eggs stacked");

    /// <summary>
    /// Fetches the save file at each read, so a check made after the lesson sees the current value.
    /// </summary>
    private static bool Saved => PersistenceManager.GetCurrentSaveFile()!.DidCompleteMinigameTutorial;

    [Fact]
    public void With_five_required_a_release_at_four_wipes_the_stack_and_five_while_held_completes_saves_and_starts_the_fever()
    {
        EnterMiniGameAndStart();
        var helper = Helper;
        // The four and five used below rest on this number.
        Assert.Equal(5, helper.RequiredEggCount);
        Assert.True(helper.IsTutorialOngoing);
        Assert.False(FeverModeManager.IsFeverModeActive, "the fever began before the lesson");
        // The bird must stand still for the whole lesson: this x is compared after a second of
        // waiting and again after the failed try.
        var startX = _Game.Bird.Transform.Position.X;
        _Game.Step(60);
        Assert.Equal(startX, _Game.Bird.Transform.Position.X, 2);
        Assert.True(helper.Hint!.ActiveInHierarchy);

        // Four is one egg short of the five required.
        HoldUntilEggs(4);
        Assert.Equal(4, _Game.Bird.Laying.CurrentEggs.Count);
        // The expected text is built from the same term with 4 and 5, so the check does not depend
        // on the language in use.
        Assert.Equal(LocalisationManager.Localise(MinigameTutorialHelper.CountTerm, 4, 5), helper.HintText);
        _Game.Input.Held = false;
        _Game.Step(3);
        // A release too early empties the stack but leaves the lesson open and writes nothing to
        // the save.
        Assert.Empty(_Game.Bird.Laying.CurrentEggs);
        Assert.True(helper.IsTutorialOngoing);
        Assert.False(Saved);
        Assert.Equal(startX, _Game.Bird.Transform.Position.X, 2);

        // The stack is empty again, so this hold has to lay all five anew; eggs left over from the
        // first try would make it end sooner.
        HoldUntilEggs(5);
        // One more frame lets the lesson act on the fifth egg while the pointer is still down.
        _Game.Step();
        Assert.True(_Game.Input.Held, "the lesson needs no release");
        Assert.False(helper.IsTutorialOngoing);
        Assert.True(Saved);
        Assert.True(FeverModeManager.IsFeverModeActive);
        Assert.False(helper.Hint.ActiveInHierarchy);
        _Game.Input.Held = false;
        var x = _Game.Bird.Transform.Position.X;
        _Game.Step(30);
        Assert.True(_Game.Bird.Transform.Position.X > x + 0.5f, "the bird did not move on after the lesson");
        Assert.Empty(_Game.Harness.Errors);
    }

    [Fact]
    public void Once_learnt_a_later_mini_game_starts_in_fever_at_once_without_the_lesson()
    {
        // Written before the mini-game is entered, so the lesson already counts as learnt when its
        // scene loads.
        PersistenceManager.SaveWithModifications(static r => r.DidCompleteMinigameTutorial = true);
        EnterMiniGameAndStart();

        // Read straight after the start with no lesson played, so the fever cannot have come from
        // stacking eggs.
        Assert.False(Helper.IsTutorialOngoing);
        Assert.True(FeverModeManager.IsFeverModeActive);
        var x = _Game.Bird.Transform.Position.X;
        _Game.Step(30);
        Assert.True(_Game.Bird.Transform.Position.X > x + 0.5f);
    }

    // The count line and the HUD's challenge pill stay inside their own room in every language: the line shrinks to
    // its plate, and the pill stands clear of the coin counter beside it.
    [Fact]
    public void The_count_line_fits_its_plate_and_the_challenge_pill_clears_the_coins_in_every_language()
    {
        // Text can be measured only with the real font file; null means it could not be loaded.
        var metrics = Pebblewing.Engine.Rendering.FontFileMetrics.TryLoad(Pebblewing.Tests.Screens.LayoutTests.FontPath, out _);
        if (metrics == null)
        {
            // On a build server, where CI is "true" in any casing, a missing font fails the test.
            // Elsewhere the test ends here without measuring.
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "the desktop's font is not installed");
            return;
        }
        EnterMiniGameAndStart();
        var hud = (GameplayUIController)Scene.GameplayUIController!;
        Assert.True(hud.IsChallengeLineShown);
        // The pill is the parent of the challenge text, so its rectangle includes the plate and
        // not just the letters.
        var pill = hud.ChallengeText!.SceneObject.Parent!.GetComponent<Pebblewing.Engine.Rendering.UiElement>()!.GetScreenRect();
        var images = new List<Pebblewing.Engine.Rendering.UiImage>();
        hud.SceneObject.GetComponentsInChildren(images);
        // Single throws unless exactly one image has this name, so a renamed or doubled pill is
        // noticed.
        var coins = images.Single(i => i.SceneObject.Name == "CoinsPill").GetScreenRect();
        // The challenge pill lies to the left of the coins: its right edge may touch their left
        // edge but not pass it.
        Assert.True(pill.Right <= coins.X, $"the challenge pill {pill} runs under the coins {coins}");
        var line = Helper.Hint!.Children.Single(c => c.Name == "HintText").GetComponent<Pebblewing.Engine.Rendering.TextRenderer>()!;
        foreach (var language in LocalisationContent.Languages())
        {
            // The language is switched before the term is looked up, so the text and its width
            // belong to the language named in the message.
            LocalisationManager.CurrentLanguage = language.Language;
            line.Text = LocalisationManager.Localise(MinigameTutorialHelper.CountTerm, 0, 5);
            // Measured at the fitted size, so the shrinking of a long line counts. With the full
            // size, long translations could exceed the plate although they are drawn smaller.
            var width = metrics.MeasureWidth(line.Text, line.FittedFontSize(metrics));
            Assert.True(width <= MinigameTutorialHelper.HintPlateSize.X, $"{language.Language}: \"{line.Text}\" is {width} wide on a plate of {MinigameTutorialHelper.HintPlateSize.X}");
        }
    }
}
