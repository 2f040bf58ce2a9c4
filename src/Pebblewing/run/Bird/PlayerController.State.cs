using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

// The bird's life through a level. Every change of state goes through SetState, which runs the old state's exit
// step and the new one's enter step; the two parked states (Idle and Revived) are entered through ResetState, the
// one place that cleans the bird.
public sealed partial class PlayerController
{
    private PlayerState _State = PlayerState.Idle;

    // Turns Starting into Running one frame after the start.
    private RoutineHandle? _StartRoutine;

    private RoutineHandle? _WinPoseRoutine;

    private WaitForSeconds? _WinAnimationWait;

    /// <summary>Where the bird is in its life through the level.</summary>
    public PlayerState State => _State;

    /// <summary>Laying allowed: from one frame after the start until the death, the win or a reset.</summary>
    public bool CanSpawnEggs => _State == PlayerState.Running;

    /// <summary>Dead, whether tumbling or frozen below the view, until the next revive or reset.</summary>
    public bool IsDead => _State is PlayerState.Dead or PlayerState.Fallen;

    /// <summary>Frozen where it fell far below the view.</summary>
    public bool IsFrozen => _State == PlayerState.Fallen;

    /// <summary>The run's trail shows: from the start until the win pose, a death or a reset, except while the fever aura takes its place.</summary>
    public bool IsTrailEnabled =>
        (_State is PlayerState.Starting or PlayerState.Running or PlayerState.Won) && !Fever.IsFeverAuraShown;

    /// <summary>Starts the run (a routine on the bird): moving, gravity on, laying allowed one frame later.</summary>
    public RoutineHandle StartGame()
    {
        SetState(PlayerState.Starting);
        return _StartRoutine!;
    }

    /// <summary>The bird dies (once until the next revive or reset): the revive position is chosen now and the hub is told.</summary>
    public void HandlePlayerDeath()
    {
        if (IsDead)
        {
            return;
        }
        SetState(PlayerState.Dead);
    }

    /// <summary>The level end was crossed: no more laying, the eggs fall through everything.</summary>
    public void HandleWinGame() => SetState(PlayerState.Won);

    /// <summary>The victory pose after the landing (a routine on the bird; yield the handle to wait for it).</summary>
    public RoutineHandle HandlePlayerStateAfterWin()
    {
        CelebrateIfWon();
        StopAndForget(ref _WinPoseRoutine);
        _WinPoseRoutine = StartRoutine(WinPoseRoutine());
        return _WinPoseRoutine;
    }

    /// <summary>The challenge runs' win pose instead of the victory.</summary>
    public void HandlePlayerBuddyRescueUnlock() => CelebrateIfWon();

    /// <summary>The bird is about to be revived: a clean bird, then the revive handler moves it and the hub starts it.</summary>
    public void HandlePlayerWillRevive() => ResetState(PlayerState.Revived);

    /// <summary>
    /// Before a scene reload: a still, clean, parked bird. Its running routines and lays are stopped here, so a lay
    /// begun in the old scene cannot lift the bird or take an egg in the next one.
    /// </summary>
    public void ResetBeforeSceneReload() => ResetState(PlayerState.Idle);

    /// <summary>
    /// After a scene reload: parked, if the old scene's last frames took it out of <see cref="PlayerState.Idle"/>. A
    /// bird still parked is left as it is: the before-reload reset already cleaned it, and the first load after
    /// start-up must keep the mover's weight from initialisation.
    /// </summary>
    public void ResetAfterSceneReload()
    {
        if (_State != PlayerState.Idle)
        {
            ResetState(PlayerState.Idle);
        }
    }

    // A dead bird after the crossing keeps its state: the pose is for a bird that is down and alive.
    private void CelebrateIfWon()
    {
        if (_State == PlayerState.Won)
        {
            SetState(PlayerState.Celebrating);
        }
    }

    /// <summary>
    /// The one place that cleans the bird: routines and lays stopped, body still, kinematic and upright, mover on,
    /// stopped at the base speed, look and landing marks cleared. Then <paramref name="parkedIn"/> is entered.
    /// </summary>
    private void ResetState(PlayerState parkedIn)
    {
        StopAndForget(ref _WinPoseRoutine);
        Laying.StopLaying();
        Fever.EndFeverReactions();
        DidGainPerfectLanding = false;
        _IsInTightSpace = false;
        DidFinishEggBreakingAnimation = false;
        if (Body != null)
        {
            Body.Velocity = Vector2.Zero;
            Body.AngularVelocity = 0f;
            Body.BodyType = BodyType.Kinematic;
            Body.Constraints = RigidbodyConstraints2D.None;
            Body.Rotation = 0f;
        }
        Transform.Rotation = 0f;
        Physics?.IsEnabled = true;
        ToggleHorizontalMovement(false);
        ResetDisplayPosition();
        SetState(parkedIn);
    }

    private void SetState(PlayerState next)
    {
        var previous = _State;
        Exit(previous);
        _State = next;
        Enter(next, previous);
    }

    private void Exit(PlayerState state)
    {
        if (state == PlayerState.Starting)
        {
            // Left before its first frame was over (a death, a win, a reset): laying must not be switched on later.
            StopAndForget(ref _StartRoutine);
        }
    }

    private void Enter(PlayerState state, PlayerState previous)
    {
        switch (state)
        {
            case PlayerState.Idle:
                // Hangs still where it is put.
                Physics?.GravityEnabled = false;
                ResetGravity();
                break;
            case PlayerState.Starting:
                EnterStarting(previous);
                break;
            case PlayerState.Won:
                EnterWon();
                break;
            case PlayerState.Dead:
                EnterDead();
                break;
            case PlayerState.Fallen:
                EnterFallen();
                break;
        }
    }

    private void EnterStarting(PlayerState previous)
    {
        ToggleHorizontalMovement(true);
        // A revived bird continues where its last landing counted; a start pressed twice keeps the first's answer.
        if (previous != PlayerState.Starting)
        {
            DidGainPerfectLanding = previous == PlayerState.Revived;
        }
        if (Physics != null)
        {
            Physics.GravityEnabled = true;
            Physics.Unobstructable = false;
        }
        if (ResetInputOnStart)
        {
            ResetInputOnStart = false;
            InputManager.ResetInput();
        }
        _StartRoutine = StartRoutine(RunFromNextFrame());
        Fever.HandlePlayerStartingState();
    }

    private IEnumerator RunFromNextFrame()
    {
        yield return null;
        _StartRoutine = null;
        if (_State == PlayerState.Starting)
        {
            SetState(PlayerState.Running);
        }
    }

    private void EnterWon()
    {
        // Bird and eggs back to the base speed; the eggs then fall through everything.
        SetRunSpeed(HorizontalSpeed.Value, keepStopped: false);
        var eggs = Laying.Eggs;
        for (var i = 0; i < eggs.Count; i++)
        {
            eggs[i].SetWinFalling(true);
        }
        ReviveHandler?.ClearPassedCheckpoints();
        _IsInTightSpace = false;
        Fever.StopBulletSpawn();
    }

    private void EnterDead()
    {
        ReviveHandler?.CalculateRevivePosition();
        PlayerGhostHandler.CreateGhost(Position);
        StopSmokeTrail();
        ToggleHorizontalMovement(false);
        // Fever ends with the bird; its end stops the volleys.
        FeverModeManager.StopFeverMode();
        Fever.EndFeverReactions();
        RunReports.PlayerDied();
        Laying.ResetLaySound();
    }

    private void EnterFallen()
    {
        Physics?.IsEnabled = false;
        if (Body != null)
        {
            Body.Velocity = Vector2.Zero;
            Body.AngularVelocity = 0f;
            Body.Constraints = RigidbodyConstraints2D.FreezeAll;
        }
    }

    private IEnumerator WinPoseRoutine()
    {
        _WinAnimationWait ??= new WaitForSeconds(PLAYER_WIN_ANIMATION_DURATION);
        yield return _WinAnimationWait;
        _WinPoseRoutine = null;
        ResetDisplayPosition();
    }
}
