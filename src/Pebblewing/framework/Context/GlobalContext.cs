namespace Pebblewing.Framework;

/// <summary>Holds the running application context; none before start-up and after quit.</summary>
public static class GlobalContext
{
    private static GlobalContextService Service => GameServices.Service<GlobalContextService>();

    public static IContext? Get() => Service.Get();

    public static void Set(IContext? context) => Service.Set(context);
}

/// <summary>The host's running application context: set by the context's start sequence, cleared when the game quits.</summary>
public sealed class GlobalContextService
{
    private IContext? _Context;

    public IContext? Get() => _Context;

    public void Set(IContext? context) => _Context = context;
}
