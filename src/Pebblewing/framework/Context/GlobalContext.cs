namespace Pebblewing.Framework;

/// <summary>Holds the running application context; none before start-up and after quit.</summary>
public static class GlobalContext
{
    private sealed class State
    {
        public IContext? Context;
    }

    private static State S => GameServices.Of<State>();

    public static IContext? Get() => S.Context;

    public static void Set(IContext? context) => S.Context = context;
}
