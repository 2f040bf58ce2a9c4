using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// The first mini-game's lesson: once the run starts the bird stands still and must stack
/// <see cref="RequiredEggCount"/> eggs in one press. Letting go early wipes the stack; reaching the count, even while
/// still holding, ends the lesson (kept in the save), sets bird and eggs moving and starts the mini-game's fever.
/// </summary>
public sealed class MinigameTutorialHelper : Behaviour, IMinigameTutorial
{
    /// <summary>The count line over the bird.</summary>
    public const string CountTerm = "minigame.tutorial_start";

    public const int HintSortingOrder = 60;

    /// <summary>Eggs the lesson asks for (scene data).</summary>
    public int RequiredEggCount = 5;

    /// <summary>Offset of the count line from the bird.</summary>
    public Vector2 Margin = new(0f, 2.2f);

    /// <summary>The dark plate under the count line, world units.</summary>
    public static readonly Vector2 HintPlateSize = new(4.6f, 1.1f);

    private readonly List<EggController> _EggsToWipe = [];
    private PlayerController? _Player;
    private bool _TutorialOngoing;
    private int _CurrentEggCount;
    private int _ShownCount = -1;
    private SceneObject? _Hint;
    private TextRenderer? _HintText;

    /// <summary>Eggs in the bird's stack, as counted this frame.</summary>
    public int CurrentEggCount => _CurrentEggCount;

    /// <summary>The lesson runs (started and not yet completed).</summary>
    public bool IsTutorialOngoing => _TutorialOngoing;

    /// <summary>The count line (inactive while no lesson plays).</summary>
    public SceneObject? Hint => _Hint;

    /// <summary>The count line as shown.</summary>
    public string HintText => _HintText?.Text ?? string.Empty;

    /// <summary>The lesson was completed once (the save says).</summary>
    public bool DidUserCompleteMinigameTutorial
    {
        get => PersistenceManager.GetCurrentSaveFile()?.DidCompleteMinigameTutorial == true;
        set => PersistenceManager.SaveWithModifications(value ? static r => r.DidCompleteMinigameTutorial = true : static r => r.DidCompleteMinigameTutorial = false);
    }

    /// <summary>The mini-game scene's helper with its count line, hidden.</summary>
    public static MinigameTutorialHelper Create(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var helper = parent.AddComponent<MinigameTutorialHelper>();
        var hint = new SceneObject("MinigameTutorialHint", parent.Scene);
        var panel = hint.AddComponent<ShapeRenderer>();
        panel.Shape = ShapeKind.Rect;
        panel.Size = HintPlateSize;
        panel.Color = UiPalette.C(UiPalette.Ink).WithAlpha(200);
        panel.OrderInLayer = HintSortingOrder;
        var text = new SceneObject("HintText", hint).AddComponent<TextRenderer>();
        text.FontSize = 0.5f;
        // The line shrinks to stay inside its plate in every language, with a margin at each end.
        text.MaxWidth = HintPlateSize.X - 0.5f;
        text.Color = Color32.FromHex(0xFFC83D);
        text.OrderInLayer = HintSortingOrder + 1;
        hint.SetActive(false);
        helper._Hint = hint;
        helper._HintText = text;
        return helper;
    }

    /// <summary>
    /// The mini-game starts with the lesson: laid eggs stay where they are laid, and the bird waits for the stack
    /// once the run begins.
    /// </summary>
    public void StartTutorial()
    {
        _Player = RunSession.Current.Player;
        _TutorialOngoing = true;
        _ShownCount = -1;
    }

    // The lesson plays in the run; the title before it is left alone.
    protected override void Update()
    {
        if (!_TutorialOngoing || GameStateManager.CurrentGameState != GameState.InGame)
        {
            return;
        }
        var bird = _Player ??= RunSession.Current.Player;
        if (bird == null)
        {
            return;
        }
        var eggs = bird.Laying.CurrentEggs;
        _CurrentEggCount = eggs.Count;
        var released = InputManager.DidReleasePrimaryThisFrame() | InputManager.DidReleasePrimaryInPreviousFrames();
        if (released && _CurrentEggCount < RequiredEggCount)
        {
            // Walked over a copy: each destroyed egg leaves the bird's list.
            _EggsToWipe.Clear();
            for (var i = 0; i < eggs.Count; i++)
            {
                _EggsToWipe.Add(eggs[i]);
            }
            for (var i = 0; i < _EggsToWipe.Count; i++)
            {
                _EggsToWipe[i].HandleEggDestroy(false);
            }
            _EggsToWipe.Clear();
            _CurrentEggCount = eggs.Count;
            return;
        }
        if (_CurrentEggCount >= RequiredEggCount)
        {
            CompleteTutorial();
        }
    }

    // After the bird and its eggs have had their say this frame: they stay put until the lesson ends.
    protected override void LateUpdate()
    {
        if (!_TutorialOngoing || GameStateManager.CurrentGameState != GameState.InGame || _Player == null)
        {
            _Hint?.SetActive(false);
            return;
        }
        _Player.ToggleHorizontalMovement(false);
        var eggs = _Player.Laying.CurrentEggs;
        for (var i = 0; i < eggs.Count; i++)
        {
            eggs[i].ToggleHorizontalMovement(false);
        }
        ShowCount(_Player.Transform.Position);
    }

    private void ShowCount(Vector2 birdPosition)
    {
        if (_Hint == null)
        {
            return;
        }
        if (!_Hint.ActiveSelf)
        {
            _Hint.SetActive(true);
        }
        _Hint.Transform.Position = birdPosition + Margin;
        var count = Math.Min(_CurrentEggCount, RequiredEggCount);
        if (count != _ShownCount && _HintText != null)
        {
            _ShownCount = count;
            _HintText.Text = LocalisationManager.Localise(CountTerm, count, RequiredEggCount);
        }
    }

    /// <summary>The lesson is learnt: saved, bird and eggs on their way, and the mini-game's fever begins.</summary>
    public void CompleteTutorial()
    {
        if (!_TutorialOngoing)
        {
            return;
        }
        _TutorialOngoing = false;
        DidUserCompleteMinigameTutorial = true;
        _Hint?.SetActive(false);
        var bird = _Player;
        if (bird != null)
        {
            var eggs = bird.Laying.CurrentEggs;
            for (var i = 0; i < eggs.Count; i++)
            {
                eggs[i].ToggleHorizontalMovement(true);
            }
            bird.ToggleHorizontalMovement(true);
        }
        FeverModeManager.ActivateFeverModeDirectly();
    }
}
