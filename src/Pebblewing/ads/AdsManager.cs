using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Ads;

/// <summary>
/// What shows the game's ads. The ad feature registers one with <see cref="AdsManager"/>; while none is
/// registered the facade is neutral.
/// </summary>
public interface IAdsProvider
{
    /// <summary>A rewarded video is ready to show.</summary>
    bool IsRVAvailable { get; }

    /// <summary>An interstitial is ready to show.</summary>
    bool IsInterstitialAvailable { get; }

    /// <summary>Shows a rewarded video; exactly one of the two actions runs when it ends (on the main thread).</summary>
    void ShowRV(string placement, Action success, Action failure, string? levelPieceId);

    /// <summary>Shows an interstitial; exactly one of the two actions runs when it ends (on the main thread).</summary>
    void ShowInterstitial(string placement, Action success, Action failure);
}

/// <summary>
/// The ad rules the run reports to (level start, death, level finished) and the rewarded video with its
/// interstitial fallback. Neutral while no <see cref="IAdsProvider"/> is registered: nothing is available and
/// every show fails at once.
/// </summary>
public static class AdsManager
{
    private sealed class State
    {
        public IAdsProvider? Provider;
        public DateTime? LevelPlayStartUtc;
        public int LevelDeathCount;
        public int LevelPlayTimeSeconds;
        public Func<DateTime> UtcNow = static () => DateTime.UtcNow;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The registered provider, or none.</summary>
    public static IAdsProvider? Provider => S.Provider;

    /// <summary>Deaths in the current level while it was played in a Normal run.</summary>
    public static int LevelDeathCount => S.LevelDeathCount;

    /// <summary>Whole seconds played in the current level, counted at each death.</summary>
    public static int LevelPlayTimeSeconds => S.LevelPlayTimeSeconds;

    /// <summary>Clock the play time is measured with; tests replace it.</summary>
    internal static Func<DateTime> UtcNow
    {
        get => S.UtcNow;
        set => S.UtcNow = value;
    }

    /// <summary>Registers the provider (none to unregister).</summary>
    public static void SetProvider(IAdsProvider? provider) => S.Provider = provider;

    private static bool IsCountedPlay =>
        GameStateManager.CurrentGameState == GameState.InGame && PebblewingGameManager.GameType == GameType.Normal;

    /// <summary>A level's play started: remember when, in Normal runs.</summary>
    public static void DidStartLevel()
    {
        if (IsCountedPlay)
        {
            var s = S;
            s.LevelPlayStartUtc = s.UtcNow();
        }
    }

    /// <summary>The bird died: one more death and the time played since the start, in Normal runs.</summary>
    public static void DidPlayerDie()
    {
        if (!IsCountedPlay)
        {
            return;
        }
        var s = S;
        s.LevelDeathCount++;
        if (s.LevelPlayStartUtc is { } start)
        {
            s.LevelPlayTimeSeconds += (int)Math.Max(0, (s.UtcNow() - start).TotalSeconds);
        }
    }

    /// <summary>The level was finished: its play time and death count start again.</summary>
    public static void DidFinishLevel()
    {
        var s = S;
        s.LevelPlayTimeSeconds = 0;
        s.LevelDeathCount = 0;
    }

    /// <summary>A rewarded video is ready to show; false without a provider.</summary>
    public static bool IsRVAvailable() => S.Provider?.IsRVAvailable ?? false;

    /// <summary>Shows a rewarded video when one is ready; otherwise <paramref name="failure"/> runs at once.</summary>
    public static void ShowRV(string placement, Action success, Action failure, string? levelPieceId)
    {
        ArgumentNullException.ThrowIfNull(success);
        ArgumentNullException.ThrowIfNull(failure);
        var provider = S.Provider;
        if (provider == null || !provider.IsRVAvailable)
        {
            failure();
            return;
        }
        provider.ShowRV(placement, success, failure, levelPieceId);
    }

    /// <summary>
    /// Shows an interstitial in place of a rewarded video when one is ready; otherwise <paramref name="failure"/>
    /// runs at once.
    /// </summary>
    public static void ShowInterstitialForRV(string placement, Action success, Action failure)
    {
        ArgumentNullException.ThrowIfNull(success);
        ArgumentNullException.ThrowIfNull(failure);
        var provider = S.Provider;
        if (provider == null || !provider.IsInterstitialAvailable)
        {
            failure();
            return;
        }
        provider.ShowInterstitial(placement, success, failure);
    }
}
