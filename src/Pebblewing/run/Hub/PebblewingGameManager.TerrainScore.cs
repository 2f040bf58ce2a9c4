namespace Pebblewing.Run;

public static partial class PebblewingGameManager
{
    /// <summary>One score step of the run (a broken block). Neutral until the score lands.</summary>
    public static void HandlePlayerScored()
    {
    }
}
