// The engine and the game keep their running state in static facades (one game per process),
// so test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
