using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Run;

// Laying: the held press's lay, the assist's lay, the lay sound and the list of eggs still in play.
public sealed partial class PlayerController
{
    private const string EggSpawnSoundKey = "SFX_InGame_EggSpawn";

    /// <summary>Seconds between two laid eggs while the press is held.</summary>
    public float EggSpawnInterval = 0.2f;

    /// <summary>Added to the one-unit lift of each lay.</summary>
    public Vector2 SpawnOffset;

    // Sized for a tall stack up front, so laying never grows the list mid-run.
    private readonly List<EggController> _CurrentEggs = new(64);

    private readonly List<string> _EggSpawnSoundKeys = new();

    private readonly EggLayAssist _EggLayAssist = new();

    // The lay intervals of the held press and of the assist's lay. Plain timers rather than a routine per egg, so a
    // held press lays without allocating; each ends exactly where a routine waiting the interval would resume.
    private readonly GameSecondsTimer _LayWait = new();

    private readonly GameSecondsTimer _AssistLayWait = new();

    private Action<EggController>? _WillRemoveEggHandler;

    private EggType _CurrentEggType = EggType.Normal;

    private int _EggSpawnSFXPitch = 1;

    private bool _IsLaying;

    private bool _DidGainPerfectLanding;

    /// <summary>The eggs this bird laid that are still in play, in laying order.</summary>
    public IReadOnlyList<EggController> CurrentEggs => _CurrentEggs;

    /// <summary>The egg kind of the equipped skin.</summary>
    public EggType CurrentEggType
    {
        get => _CurrentEggType;
        set => _CurrentEggType = value;
    }

    /// <summary>Game time of the last lay.</summary>
    public float LastTimeEggWasLaid { get; private set; }

    public float EggLayAssistWindow => SharedAppConfig.LocalConfig?.GameConfig.EggLayAssistWindow ?? 0.25f;

    public float EggLayAssistReset => SharedAppConfig.LocalConfig?.GameConfig.EggLayAssistReset ?? 1f;

    public bool IsEggLayAssistEnabled => SharedAppConfig.LocalConfig?.EnableFeatures.EggLayAssist ?? false;

    /// <summary>The egg-lay assist of this bird.</summary>
    public EggLayAssist EggLayAssist => _EggLayAssist;

    /// <summary>A lay is in progress (from the lay until its interval ended).</summary>
    public bool IsLayingEgg => _IsLaying;

    /// <summary>The landing since the last lay or stack contact was a perfect one (or the run continues after a revive).</summary>
    public bool DidGainPerfectLanding => _DidGainPerfectLanding;

    /// <summary>The number appended to the lay sound key of the next lay.</summary>
    public int EggSpawnSFXPitch => _EggSpawnSFXPitch;

    /// <summary>True while a lay routine (the held press's or the assist's) is waiting out its interval.</summary>
    public bool IsLayRoutineRunning => _LayWait.IsRunning || _AssistLayWait.IsRunning;

    /// <summary>
    /// Lays an egg at once as the held press does; the lift and the egg happen in this call, and the next press-lay
    /// waits for the interval.
    /// </summary>
    public void SpawnEgg() => SpawnEgg(_LayWait);

    /// <summary>
    /// The assist lays outside the normal interval; its lay is tracked so the held press waits for its interval too
    /// and never lays a second egg in the same moment.
    /// </summary>
    void IEggLayAssistHandler.SpawnEgg() => SpawnEgg(_AssistLayWait);

    /// <summary>A wall hit on the right: true when the lay assist lifted the bird onto a new egg instead.</summary>
    public bool HandlePlayerTerrainCollision()
    {
        if (!_EggLayAssist.Assist(Position))
        {
            return false;
        }
        return _IsLaying;
    }

    /// <summary>An egg leaves play: it is dropped from the list; with none left the bird is solid again.</summary>
    public void WillRemoveEgg(EggController egg)
    {
        egg.WillRemoveEgg -= _WillRemoveEggHandler;
        // By reference, without the list's equality comparer (whose first use allocates mid-run).
        for (var i = 0; i < _CurrentEggs.Count; i++)
        {
            if (ReferenceEquals(_CurrentEggs[i], egg))
            {
                _CurrentEggs.RemoveAt(i);
                break;
            }
        }
        if (_CurrentEggs.Count == 0 && Physics != null)
        {
            Physics.Unobstructable = false;
        }
    }

    private void SpawnEgg(GameSecondsTimer interval)
    {
        _DidGainPerfectLanding = false;
        LastTimeEggWasLaid = GameTime.Time;
        Lay();
        interval.Start(EggSpawnInterval);
    }

    private void TryToLayEgg()
    {
        if (!CanSpawnEggs || IsLayRoutineRunning)
        {
            return;
        }
        if (HasTerrainInDirection(new Vector2(0f, 1f) + SpawnOffset))
        {
            return;
        }
        var camera = RenderCameraComponent.MainCamera;
        // No lay that would lift the bird's head out of the view (the view stays inside the level, so the stack does).
        if (camera != null && Position.Y + 1f + SpawnOffset.Y + GameCameraPrefab.TopAbove(SceneObject) >= CameraHelper.CameraUpperBound(camera).Y)
        {
            return;
        }
        SpawnEgg(_LayWait);
    }

    private void Lay()
    {
        ResetGravity();
        PlayLaySound();
        var p = Position;
        MoveBodyTo(p + new Vector2(0f, 1f) + SpawnOffset);
        _IsLaying = true;

        var kind = _CurrentEggType;
        if (kind == EggType.SpecialEgg && _CurrentEggs.Count > 0)
        {
            // A special egg only at the bottom of a new stack.
            kind = EggType.Normal;
        }
        var poolable = EggPoolManager.GetPoolableObject(p, kind, true);
        var egg = poolable == null ? null : poolable.ReferencedComponent as EggController ?? poolable.SceneObject.GetComponent<EggController>();
        if (egg != null)
        {
            egg.UpdateHorizontalMovementAccel(_CurrentSpeed);
            _CurrentEggs.Add(egg);
            egg.WillRemoveEgg -= _WillRemoveEggHandler;
            egg.WillRemoveEgg += _WillRemoveEggHandler;
        }
        VibrationManager.VibrateOnLayEgg();
    }

    private void PlayLaySound()
    {
        var key = EggSpawnKey(_EggSpawnSFXPitch);
        if (SoundManager.ContainsKey(key))
        {
            SoundManager.PlaySFX(key, 1f);
            _EggSpawnSFXPitch++;
            return;
        }
        _EggSpawnSFXPitch = 1;
        key = EggSpawnKey(1);
        if (SoundManager.ContainsKey(key))
        {
            SoundManager.PlaySFX(key, 1f);
        }
    }

    private string EggSpawnKey(int pitch)
    {
        // Keys are made once per pitch and kept, so laying does not build strings.
        while (_EggSpawnSoundKeys.Count < pitch)
        {
            _EggSpawnSoundKeys.Add(EggSpawnSoundKey + (_EggSpawnSoundKeys.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return _EggSpawnSoundKeys[pitch - 1];
    }
}
