using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Fever mode's state: perfect landings counted towards the next fever, the running fever and its timer, and the
/// tier that climbs with each fever of a level (1, 2, then 3 for every later one). Lives under the game manager,
/// so it outlives scene loads; a scene reload ends the fever and the next level starts again at the first tier.
/// </summary>
public sealed class FeverModeManagerComponent : Behaviour, IGameManagerInitialisationComponent,
    IResetManagerResetBeforeSceneReloadComponent, IResetManagerResetAfterSceneReloadComponent, IResetManagerResetAfterReviveCompleted
{
    public const int MAX_FEVER_MODE_TIER = 3;

    /// <summary>The separator of the tier multipliers in the configuration ("2/3/4").</summary>
    public const char MultiplierSeparator = '/';

    private readonly List<FeverModeTierData> _FeverModeTierDataList = new(MAX_FEVER_MODE_TIER);

    private int _CurrentFeverModeTierDataIndex = -1;

    private float _CurrentFeverModeDuration;

    private FeverModeConfigData _ConfigData = new(0, 0f);

    /// <summary>Fever is running.</summary>
    public bool IsInFeverMode { get; private set; }

    /// <summary>The fever timer does not run (the mini-game).</summary>
    public bool IsFeverModeUnlimited { get; set; }

    /// <summary>Perfect landings counted towards the next fever.</summary>
    public int CurrentFeverModeTriggerCount { get; private set; }

    /// <summary>Speed the bird gains per perfect landing in tiered fever.</summary>
    public float PerfectLandingPlayerSpeedIncrement { get; set; }

    /// <summary>The trigger count and length in use.</summary>
    public FeverModeConfigData ConfigData => _ConfigData;

    /// <summary>The tiers read from the configuration, in order.</summary>
    public IReadOnlyList<FeverModeTierData> FeverModeTierDataList => _FeverModeTierDataList;

    public IEnumerator InitialiseComponent()
    {
        var game = SharedAppConfig.LocalConfig?.GameConfig;
        if (game != null)
        {
            UseConfig(game);
        }
        ResetManager.AddComponentToReset(SceneObject);
        FeverModeManager.SetManager(this);
        yield break;
    }

    /// <summary>
    /// Takes the trigger count, the length and the tiers from <paramref name="game"/>. A count or length that would
    /// give an instant fever and an instant end is reported and turns fever off.
    /// </summary>
    public void UseConfig(GameConfig game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _ConfigData = new FeverModeConfigData(game.ShootyModeTriggerCount, game.ShootyModeDuration);
        if (!_ConfigData.IsUsable)
        {
            ErrorReport.Send(string.Format(CultureInfo.InvariantCulture,
                "Fever mode is off: ShootyModeTriggerCount {0} and ShootyModeDuration {1} must both be above 0",
                game.ShootyModeTriggerCount, game.ShootyModeDuration));
        }
        UpdateFeverModeTierData(game);
    }

    /// <summary>
    /// Reads the tier multipliers ("2/3/4": tier 1 gives 2, tier 2 gives 3, tier 3 gives 4); parsing stops at the
    /// first piece that is not a whole number, keeping the pieces before it. Then the tiered speed step.
    /// </summary>
    public void UpdateFeverModeTierData(GameConfig game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var text = game.TieredShootyModeMultiplier;
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        _FeverModeTierDataList.Clear();
        var pieces = text.Split(MultiplierSeparator);
        for (var i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var multiplier))
            {
                EngineLog.Info("-=-=-=-=-=-=->> ERROR PARSING FEVER MODE TIER SCORE MULTIPLIERS");
                break;
            }
            _FeverModeTierDataList.Add(new FeverModeTierData(i + 1, multiplier));
        }
        if (_FeverModeTierDataList.Count < MAX_FEVER_MODE_TIER)
        {
            // The later fevers keep the last tier there is.
            ErrorReport.Send("Fever mode: TieredShootyModeMultiplier \"" + text + "\" gives " +
                _FeverModeTierDataList.Count.ToString(CultureInfo.InvariantCulture) + " tiers, not " +
                MAX_FEVER_MODE_TIER.ToString(CultureInfo.InvariantCulture));
        }
        PerfectLandingPlayerSpeedIncrement = (game.TieredShootyModeMaxSpeed - game.TieredShootyModeMinSpeed) / 9f;
    }

    /// <summary>True when the counted landings have reached the configured count (never while fever is off).</summary>
    public bool CanGoIntoFeverMode() => _ConfigData.IsUsable && CurrentFeverModeTriggerCount >= _ConfigData.FeverModeTriggerCount;

    /// <summary>One perfect landing; the one that reaches the count starts fever. Nothing is counted while fever is off.</summary>
    public void IncrementFeverModeTrigger()
    {
        if (!_ConfigData.IsUsable)
        {
            return;
        }
        CurrentFeverModeTriggerCount++;
        if (CanGoIntoFeverMode())
        {
            ActivateFeverMode();
            VibrationManager.VibrateOnFeverActivate();
        }
        else
        {
            VibrationManager.VibrateOnFeverIncrement();
        }
    }

    /// <summary>
    /// Starts fever one tier higher than the last one of this level (at most the top tier), with its timer at 0.
    /// A timed fever needs a usable length; an unlimited one does not.
    /// </summary>
    public void ActivateFeverMode()
    {
        if (!IsFeverModeUnlimited && !_ConfigData.IsUsable)
        {
            return;
        }
        if (_CurrentFeverModeTierDataIndex < MAX_FEVER_MODE_TIER - 1)
        {
            _CurrentFeverModeTierDataIndex++;
        }
        _CurrentFeverModeDuration = 0f;
        IsInFeverMode = true;
        RunReports.FeverModeChanged(true);
        FeverModeManager.RaiseFeverModeActivity(true, CurrentFeverModeTier());
    }

    /// <summary>Ends fever; the count and the timer go back to 0 also when no fever was running (then nothing is announced).</summary>
    public void DeactivateFeverMode()
    {
        CurrentFeverModeTriggerCount = 0;
        _CurrentFeverModeDuration = 0f;
        if (!IsInFeverMode)
        {
            return;
        }
        IsInFeverMode = false;
        RunReports.FeverModeChanged(false);
        FeverModeManager.RaiseFeverModeActivity(false, default);
    }

    /// <summary>Seconds of the running fever still to come.</summary>
    public float FeverModeRemainingDuration() => _ConfigData.FeverModeDuration - _CurrentFeverModeDuration;

    /// <summary>
    /// The current tier's record; no tier before the first fever of the level. A configuration with fewer tiers than
    /// the index has climbed keeps the last tier it has.
    /// </summary>
    public FeverModeTierData CurrentFeverModeTier()
    {
        if (_CurrentFeverModeTierDataIndex < 0 || _FeverModeTierDataList.Count == 0)
        {
            return default;
        }
        return _FeverModeTierDataList[Math.Min(_CurrentFeverModeTierDataIndex, _FeverModeTierDataList.Count - 1)];
    }

    /// <summary>The next fever is tier 1 again.</summary>
    public void ResetFeverModeTier() => _CurrentFeverModeTierDataIndex = -1;

    protected override void Update()
    {
        if (!IsInFeverMode || IsFeverModeUnlimited)
        {
            return;
        }
        _CurrentFeverModeDuration += GameTime.DeltaTime;
        if (_CurrentFeverModeDuration >= _ConfigData.FeverModeDuration)
        {
            DeactivateFeverMode();
        }
    }

    public void ResetBeforeSceneReload() => DeactivateFeverMode();

    public void ResetAfterSceneReload() => ResetFeverModeTier();

    public void ResetAfterReviveCompleted() => ResetFeverModeTier();

    protected override void OnDestroy() => FeverModeManager.Unregister(this);
}
