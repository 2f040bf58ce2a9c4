namespace Pebblewing.Framework;

/// <summary>What the first scene's chooser is handed by the game: whether the next launch starts in a mini-game.</summary>
public sealed class InitialSceneLinks
{
    public InitialSceneLinks(Func<bool> startsInMiniGame) => StartsInMiniGame = startsInMiniGame ?? throw new ArgumentNullException(nameof(startsInMiniGame));

    /// <summary>The mini-games' answer: whether the next launch starts in a mini-game.</summary>
    public Func<bool> StartsInMiniGame { get; }
}
