namespace Pebblewing.Framework;

/// <summary>Holds the running application context; none before start-up and after quit.</summary>
public static class GlobalContext
{
    private static IContext? _Context;

    static GlobalContext() => StaticState.RegisterReset(static () => _Context = null);

    public static IContext? Get() => _Context;

    public static void Set(IContext? context) => _Context = context;
}
