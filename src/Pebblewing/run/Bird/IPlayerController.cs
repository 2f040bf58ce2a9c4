using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>The bird's contract: a start-up component with the before- and after-reload resets.</summary>
public interface IPlayerController : IGameManagerInitialisationComponent, IResetManagerResetBeforeSceneReloadComponent,
    IResetManagerResetAfterSceneReloadComponent
{
}
