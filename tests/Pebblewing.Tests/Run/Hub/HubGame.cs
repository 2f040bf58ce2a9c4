using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>
/// The pointer of a booted game: held or not at a position, set by the test (or by the bot) before each frame,
/// or an input script played from the moment it is armed, its frame 0 being the first frame after arming.
/// </summary>
internal sealed class HubInput : Pebblewing.Engine.IInputSource
{
    private ScriptedInputSource? _Script;

    public bool Held { get; set; }

    public Vector2 Position { get; set; } = new(270f, 480f);

    /// <summary>The Space key held.</summary>
    public bool Space { get; set; }

    /// <summary>The Escape key (Back) held.</summary>
    public bool Escape { get; set; }

    /// <summary>Polls so far (the frame the next poll plays, counted from the first frame).</summary>
    public int Polls { get; private set; }

    /// <summary>The armed script, or none.</summary>
    public ScriptedInputSource? Script => _Script;

    /// <summary>Plays <paramref name="script"/> from the next frame on, instead of <see cref="Held"/> (none: back to it).</summary>
    public void Arm(ScriptedInputSource? script)
    {
        _Script = script;
        Held = false;
    }

    public void Poll(InputSnapshot snapshot)
    {
        Polls++;
        if (_Script != null)
        {
            _Script.Poll(snapshot);
            return;
        }
        snapshot.PointerHeld = Held;
        snapshot.PointerPosition = Position;
        snapshot.SetKey(Key.Space, Space);
        snapshot.SetKey(Key.Escape, Escape);
    }
}

/// <summary>
/// The real game booted headless in a temporary data folder on the fixed frame clock, up to the game scene's title
/// with the level settled and the title taking taps. Helpers press the panels' buttons as a player would.
/// </summary>
internal sealed class HubGame : IDisposable
{
    /// <summary>Frames the boot may take to reach an interactable title.</summary>
    public const int BootFrames = 900;

    /// <summary>Most frames a shown screen takes before its buttons are live.</summary>
    public const int ScreenShowFrames = 60;

    /// <param name="fills">Which stand-in ads fill; none gives the harness's (rewarded videos only).</param>
    /// <param name="beforeBoot">Runs once the game is installed and before it boots (a test's device or ad settings).</param>
    public HubGame(int level = 1, AdFills? fills = null, Action? beforeBoot = null)
    {
        Input = new HubInput();
        Harness = new GameHarness(HarnessOptions.ForGame() with { InstallGame = true, Input = Input, AdFills = fills });
        try
        {
            beforeBoot?.Invoke();
            Harness.Boot();
            WaitForTitle();
            if (level != 1)
            {
                if (!CurrentLevelTracker.TryToSetCurrentLevel(level))
                {
                    throw new InvalidOperationException("no level " + level);
                }
                PebblewingGameManager.LoadNextScene();
                Harness.Step(2);
                WaitForTitle();
                // From the tenth won level on, the title invites the player into the house once; they close it.
                CloseHouseInvitation();
            }
        }
        catch
        {
            Harness.Dispose();
            throw;
        }
    }

    public GameHarness Harness { get; }

    public HubInput Input { get; }

    public PlayerController Bird => PebblewingGameManager.Player ?? throw new InvalidOperationException("no bird");

    public GameSceneManager Scene =>
        PebblewingGameManager.GameScene as GameSceneManager ?? throw new InvalidOperationException("no game scene");

    public TitleUIController Title => (TitleUIController)Scene.TitleScreenUIController!;

    public GameOverUIController GameOver => (GameOverUIController)Scene.GameOverUIController!;

    public LevelEndUIController LevelEnd => (LevelEndUIController)Scene.LevelEndUIController!;

    /// <summary>The stand-in ad service's panel (the rewarded video and the interstitial show on it).</summary>
    public DesktopAdPanel? Video => DesktopAdService.Instance.Panel;

    public GameState State => GameStateManager.CurrentGameState;

    /// <summary>The frame count when the game scene last became active.</summary>
    public int SceneActiveFrame { get; private set; }

    public bool IsTitleReady => GameProbe.IsTitleReady();

    /// <summary>Closes the title's invitation into the house when it comes, as a player does, and waits for it to go.</summary>
    public void CloseHouseInvitation()
    {
        Harness.Step(5);
        if (!PopupManager.IsShowing(PopupName.INTERIOR_ROOMS_OPT_IN_POPUP))
        {
            return;
        }
        PopupManager.HidePopupWithName(PopupName.INTERIOR_ROOMS_OPT_IN_POPUP, instantAction: true);
        Until(() => !PopupLayer.IsBlockingInput, 120, "the invitation closing");
        SceneActiveFrame = GameTime.FrameCount;
    }

    /// <summary>Steps until the game scene's title takes taps.</summary>
    public void WaitForTitle()
    {
        Until(() => IsTitleReady, BootFrames, "the title taking taps");
        SceneActiveFrame = GameTime.FrameCount;
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>Steps until <paramref name="condition"/> holds; fails the test when it does not within the frames.</summary>
    public void Until(Func<bool> condition, int maxFrames, string what)
    {
        if (!Harness.RunUntil(condition, maxFrames))
        {
            throw new Xunit.Sdk.XunitException($"Not reached within {maxFrames} frames: {what}. Errors: {string.Join(" | ", Harness.Errors)}");
        }
    }

    /// <summary>Presses and releases the pointer on <paramref name="button"/>.</summary>
    public void Tap(UiButton? button)
    {
        Assert.NotNull(button);
        Assert.True(button.SceneObject.ActiveInHierarchy, button.Name + " is not shown");
        // A screen takes taps once it has finished appearing; a player's tap comes when the button is live.
        Harness.RunUntil(() => button.Interactable, ScreenShowFrames);
        Input.Position = button.GetScreenRect().Center;
        Input.Held = true;
        Step();
        Input.Held = false;
        Step();
    }

    /// <summary>The dialogue between levels of this scene.</summary>
    public Pebblewing.Meta.PassiveNarrativeUIController? Story =>
        (PebblewingGameManager.GameScene as BaseSceneManager)?.PassiveNarrativeUI as Pebblewing.Meta.PassiveNarrativeUIController;

    /// <summary>The dialogue between levels shows over the level end (told, or still being told); false between scenes.</summary>
    public bool IsStoryUp => Story is { SceneObject.ActiveInHierarchy: true }
        && (PebblewingGameManager.GameScene as BaseSceneManager)?.LevelEndUIController is { SceneObject.ActiveInHierarchy: true };

    /// <summary>
    /// What a player does when a dialogue comes between levels: taps Skip while it is being told (taps on the level
    /// end's buttons would only tell the next line), then the level end's next button. False when none shows.
    /// </summary>
    public bool SkipStoryAndGoOn()
    {
        if (!IsStoryUp)
        {
            return false;
        }
        Input.Arm(null);
        var story = Story!;
        Until(() => !story.IsDialogueRunning || story.SkipDialogueButton!.SceneObject.ActiveInHierarchy, ScreenShowFrames, "the dialogue's skip");
        if (story.IsDialogueRunning)
        {
            Tap(story.SkipDialogueButton);
        }
        Assert.False(story.IsDialogueRunning, "skip did not end the dialogue");
        Tap(LevelEnd.NextButton);
        return true;
    }

    /// <summary>Taps the title: the run starts.</summary>
    public void StartRun()
    {
        GameProbe.CloseTitlePopups(Harness);
        Tap(Title.StartButton);
        Assert.Equal(GameState.InGame, State);
    }

    /// <summary>
    /// After a won level's next button: skips a dialogue between levels that took the taps and presses next, closes
    /// the offer and the rate prompt as a player does, when they come, then waits for the next level's title and
    /// answers the rate prompt's no-rating dialog with "later".
    /// </summary>
    public void CloseAfterLevelPopups(Scene? levelScene)
    {
        var rated = false;
        var storyDone = false;
        for (var round = 0; round < 4; round++)
        {
            Until(() => (IsTitleReady && Scenes.ActiveScene != levelScene) || PopupManager.IsShowing(PopupName.LIMITED_RV_SKIN) || PopupManager.IsShowing(PopupName.RATE_ME)
                || (!storyDone && IsStoryUp), 600, "the next level's title");
            if (!storyDone && SkipStoryAndGoOn())
            {
                storyDone = true;
                continue;
            }
            var shown = PopupManager.IsShowing(PopupName.LIMITED_RV_SKIN) ? PopupName.LIMITED_RV_SKIN
                : PopupManager.IsShowing(PopupName.RATE_ME) ? PopupName.RATE_ME
                : null;
            if (shown == null)
            {
                break;
            }
            Input.Arm(null);
            rated |= shown == PopupName.RATE_ME;
            Tap(ButtonOf(PopupManager.CachedPopup(shown)!.SceneObject, "CloseButton"));
        }
        Until(() => IsTitleReady && Scenes.ActiveScene != levelScene, 600, "the next level's title after the popups");
        if (rated)
        {
            Until(() => RateMeDialog?.IsShowing == true, 180, "the no-rating dialog");
            Tap(ButtonOf(RateMeDialog!.Popup!.SceneObject, "Button_0"));
            Until(() => RateMeDialog.IsShowing == false, 60, "the no-rating dialog closed");
        }
    }

    /// <summary>The dialog the rate prompt last put up.</summary>
    public static Pebblewing.Services.NativeAlertDialog? RateMeDialog =>
        Pebblewing.Services.RateMePopupManager.Component?.LastDialog;

    /// <summary>The button named <paramref name="name"/> under <paramref name="root"/>.</summary>
    public static UiButton ButtonOf(SceneObject root, string name)
    {
        var buttons = new List<UiButton>();
        root.GetComponentsInChildren(buttons);
        return buttons.Single(b => b.Name == name);
    }

    public void Dispose() => Harness.Dispose();
}
