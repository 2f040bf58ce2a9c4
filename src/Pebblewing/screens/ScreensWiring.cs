using Pebblewing.Framework;

namespace Pebblewing.Screens;

/// <summary>The services of this folder, each built once per host with what it is handed.</summary>
internal static class ScreensWiring
{
    /// <summary>Builds this folder's services and puts them on <paramref name="services"/>.</summary>
    internal static void ProvideOn(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Provide(new QuitGameDialogService());
        services.Provide(new PopupChainService());
        services.Provide(new ScreenButtonsService());
        services.Provide(new TitleSeenService());
        services.Provide(new ConfettiSlot());
    }
}
