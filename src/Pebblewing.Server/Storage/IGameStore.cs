namespace Pebblewing.Server.Storage;

/// <summary>A player the server knows: its user id, the device id it logs in with, and what it sent when it was made.</summary>
public sealed record PlayerRecord(string UserId, string Udid, string AppName, string Name, DateTimeOffset CreatedAt);

/// <summary>A credit to hand out to a device, or one handed out (with the instant it went).</summary>
public sealed record CreditRecord(long Id, string Udid, string Type, int Amount, string MetaData, DateTimeOffset CreatedAt, DateTimeOffset? HandedOutAt);

/// <summary>One upload of the log server: which kind ("error", "crash", "analytics"), from which device, its fields as JSON.</summary>
public sealed record LogRecord(long Id, string Kind, string Udid, string AppName, string Fields, DateTimeOffset ReceivedAt);

/// <summary>A push message for a player: who sent it, its data map as JSON, and when it was handed to the game.</summary>
public sealed record PushMessageRecord(long Id, string UserId, string Sender, string Data, DateTimeOffset CreatedAt, DateTimeOffset? DeliveredAt);

/// <summary>One player's score on a board: the name and tag last sent with it, and when it was reached.</summary>
public sealed record ScoreEntry(string Udid, string Name, long Score, string Tag, DateTimeOffset At);

/// <summary>A score offered to a board: kept when it beats the player's score there; name and tag are kept either way.</summary>
public sealed record ScoreSubmission(string Board, string Udid, string Name, long Score, string Tag, DateTimeOffset At);

/// <summary>Where a player stands on a board: 1 for the best, players with the same score sharing a rank.</summary>
public sealed record ScoreRank(long Rank, long Score);

/// <summary>
/// What the server keeps: players and their login tokens, credits to hand out and handed out, uploaded logs and push
/// registrations. Tokens are kept as their hashes only. Implementations are safe to call from any request thread.
/// </summary>
public interface IGameStore : IDisposable
{
    PlayerRecord? FindPlayer(string udid);

    /// <summary>Makes a player for <paramref name="udid"/>; false (and nothing changed) when the device already has one.</summary>
    bool TryCreatePlayer(string udid, string appName, string name, string globalData, DateTimeOffset at, out PlayerRecord? player);

    /// <summary>Keeps <paramref name="tokenHash"/> as the player's current token, replacing the one before.</summary>
    void SaveToken(string userId, string tokenHash, DateTimeOffset at);

    /// <summary>The hash of the player's current token, or none.</summary>
    string? TokenHashOf(string userId);

    int PlayerCount();

    IReadOnlyList<PlayerRecord> Players();

    long AddCredit(string udid, string type, int amount, string metaData, DateTimeOffset at);

    /// <summary>The device's credits not yet handed out, marked handed out at <paramref name="at"/> in the same step.</summary>
    IReadOnlyList<CreditRecord> HandOutCredits(string udid, DateTimeOffset at);

    IReadOnlyList<CreditRecord> CreditsOf(string udid);

    void AddLog(string kind, string udid, string appName, string fields, DateTimeOffset at);

    IReadOnlyList<LogRecord> Logs(string kind);

    /// <summary>Registers or updates a push token with the registration's body.</summary>
    void SavePushRegistration(string deviceToken, string packageName, string country, string body, DateTimeOffset at);

    int PushRegistrationCount();

    /// <summary>The registration body last kept for <paramref name="deviceToken"/>, or none.</summary>
    string? PushRegistrationOf(string deviceToken);

    /// <summary>The player's push token: the one issued before, or <paramref name="make"/>'s, kept from now on.</summary>
    string PushTokenOf(string userId, Func<string> make, DateTimeOffset at);

    /// <summary>The push token issued to the player, or none.</summary>
    string? FindPushToken(string userId);

    long AddPushMessage(string userId, string sender, string data, DateTimeOffset at);

    /// <summary>
    /// The player's messages after <paramref name="after"/> not yet handed over (at most <paramref name="limit"/>, oldest
    /// first); those up to <paramref name="after"/> the game has taken in, so they are marked delivered at <paramref name="at"/>.
    /// </summary>
    IReadOnlyList<PushMessageRecord> TakePushMessages(string userId, long after, int limit, DateTimeOffset at);

    IReadOnlyList<PushMessageRecord> PushMessagesOf(string userId);

    /// <summary>
    /// Offers each score to its board, in one step: a player keeps one score a board, the best one offered; the name
    /// and tag follow the latest offer. Scores below zero are the caller's to refuse.
    /// </summary>
    void SubmitScores(IReadOnlyList<ScoreSubmission> scores);

    /// <summary>The best <paramref name="limit"/> scores of the board, highest first; equal scores earliest first.</summary>
    IReadOnlyList<ScoreEntry> TopScores(string board, int limit);

    /// <summary>The player's rank and score on the board, or none when the player has no score there.</summary>
    ScoreRank? RankOf(string board, string udid);
}
