namespace Pebblewing.Framework;

/// <summary>
/// The names the game's scenes are registered and loaded under, written once; every other constant that names a
/// scene points here.
/// </summary>
public static class SceneNames
{
    /// <summary>The scene the game boots into: the loading screen and the start-up components.</summary>
    public const string Loading = "LoadingScene";

    /// <summary>The campaign's run.</summary>
    public const string Game = "GameScene";

    /// <summary>The mini-game levels after the campaign.</summary>
    public const string MiniGame = "MiniGameScene";

    /// <summary>The endless challenge runs.</summary>
    public const string Endless = "EndlessScene";

    /// <summary>The house's inside.</summary>
    public const string Interior = "InteriorScene";

    /// <summary>The bare scene a reload passes through, so the reloaded scene is built afresh.</summary>
    public const string Empty = "EmptyScene";
}
