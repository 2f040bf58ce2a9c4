using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// The level design view: builds a level from a typed list of piece names joined with ":" and clears it again.
/// The names are keys into the piece catalogue and nothing else; a list without ":" or without a single known
/// name is refused with a message.
/// </summary>
public sealed class LevelVisualizerManager : Behaviour
{
    public const string DelimiterMessage = "## - Could not generate level. String input should contain the character ':' as a delimeter.";
    public const string UndefinedNamesMessage = "## - Level Array Input contains undefined level piece names!";

    public static readonly Color32 ErrorColor = new(255, 0, 0);

    /// <summary>Shown while a level is built or cleared.</summary>
    public SceneObject? LevelLoadingSpinnerUI;

    /// <summary>The typed list of piece names.</summary>
    public string LevelArrayInput = string.Empty;

    public UiText? InfoMessageTextArea;

    public LevelPieceSeriesGenerator? LevelGenerator;

    private RoutineHandle? _Work;

    /// <summary>The last message shown, or none.</summary>
    public string InfoMessage { get; private set; } = string.Empty;

    public Color32 InfoMessageColor { get; private set; } = Color32.White;

    /// <summary>Told the built level's width once a build has finished (the view frames it).</summary>
    public Action<float>? LevelBuilt;

    /// <summary>A build or a clear is under way.</summary>
    public bool IsBusy => _Work is { IsRunning: true };

    /// <summary>The generate control: checks the list and builds its pieces; false when refused.</summary>
    public bool Generate()
    {
        var text = LevelArrayInput ?? string.Empty;
        if (text.IndexOf(LevelPieceSeries.LevelPiecesSeparator) < 0)
        {
            SetInfoMessageTextArea(DelimiterMessage, ErrorColor);
            return false;
        }
        var series = new LevelPieceSeries().Init(text);
        if (series.LevelPieceObjects.Count == 0)
        {
            SetInfoMessageTextArea(UndefinedNamesMessage, ErrorColor);
            return false;
        }
        if (LevelGenerator == null || IsBusy)
        {
            return false;
        }
        LevelGenerator.CurrentLevelPieceSeries = series;
        _Work = StartRoutine(Build(LevelGenerator, clearOnly: false));
        return true;
    }

    /// <summary>The clear control.</summary>
    public void Clear()
    {
        if (LevelGenerator != null && !IsBusy)
        {
            _Work = StartRoutine(Build(LevelGenerator, clearOnly: true));
        }
    }

    public void SetInfoMessageTextArea(string message, Color32 color)
    {
        InfoMessage = message;
        InfoMessageColor = color;
        if (InfoMessageTextArea != null)
        {
            InfoMessageTextArea.Text = message;
            InfoMessageTextArea.Color = color;
        }
    }

    private IEnumerator Build(LevelPieceSeriesGenerator generator, bool clearOnly)
    {
        LevelLoadingSpinnerUI?.SetActive(true);
        yield return generator.ClearLevel();
        if (!clearOnly)
        {
            yield return generator.LoadLevelCompletely();
            LevelBuilt?.Invoke(generator.LevelWidth);
        }
        LevelLoadingSpinnerUI?.SetActive(false);
    }
}
