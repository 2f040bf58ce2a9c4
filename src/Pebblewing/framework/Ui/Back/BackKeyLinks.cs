namespace Pebblewing.Framework;

/// <summary>What the back key is handed by the game: the quit dialog the screens build.</summary>
public sealed class BackKeyLinks
{
    public BackKeyLinks(Action showQuitDialog) => ShowQuitDialog = showQuitDialog ?? throw new ArgumentNullException(nameof(showQuitDialog));

    /// <summary>Shows the quit dialog.</summary>
    public Action ShowQuitDialog { get; }
}
