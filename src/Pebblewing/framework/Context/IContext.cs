namespace Pebblewing.Framework;

/// <summary>
/// The application layer's routine host and settings source, handed to every feature. The application
/// context implements it.
/// </summary>
public interface IContext
{
    PlayerSettings PlayerSettings { get; }

    RoutineHandle StartRoutine(IEnumerator routine);

    void StopRoutine(RoutineHandle? handle);

    void StopAllRoutines();
}

/// <summary>
/// The smaller routine host of the runtime library: the game manager implements it, and scene loading,
/// content loading and handler chains run their routines on it.
/// </summary>
public interface IRuntimeContext
{
    RoutineHandle StartRoutine(IEnumerator routine);

    void StopRoutine(RoutineHandle? handle);
}
