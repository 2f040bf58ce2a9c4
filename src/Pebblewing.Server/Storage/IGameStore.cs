namespace Pebblewing.Server.Storage;

/// <summary>A player the server knows: its user id, the device id it logs in with, and what it sent when it was made.</summary>
public sealed record PlayerRecord(string UserId, string Udid, string AppName, string Name, DateTimeOffset CreatedAt);

/// <summary>
/// A credit to hand out to a device. <see cref="HandedOutAt"/> is the instant the game confirmed it had taken the
/// credit in; until then the credit is the game's and is listed again with every request.
/// </summary>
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
/// A score sent for a community event: the player, the most players a bracket of the event holds (for a player who
/// joins now), the score and the row's player data as JSON, and what tells this request from any other of the player:
/// the time the game stamped it with and a digest of the request as it came.
/// </summary>
public sealed record EventScoreSubmission(string EventKey, string UserId, int MaxMembers, long Score, string MetaData, long SentAt, string Digest, DateTimeOffset At);

/// <summary>What a community event score did: joined the player to a bracket, was kept for a member, or was sent before.</summary>
public enum EventScoreOutcome
{
    Joined,
    Kept,
    Replayed,
}

/// <summary>
/// One player of a community event's bracket: the best score sent, when it was reached, the row's player data as
/// JSON, and the reward claimed for the event (none until it is).
/// </summary>
public sealed record EventMember(string EventKey, string UserId, long Bracket, long Score, string MetaData, DateTimeOffset ReachedAt, DateTimeOffset? ClaimedAt, string? ClaimedReward);

/// <summary>Where the server's settable clock was set: it read <see cref="SetTo"/> at the machine time <see cref="SetAt"/>.</summary>
public sealed record ClockSetting(DateTimeOffset SetTo, DateTimeOffset SetAt);

/// <summary>
/// What the server keeps: players and their login tokens, credits to hand out and handed out, uploaded logs, push
/// registrations and messages, and the settable clock. Everything that several server instances on one database must
/// share lives here, never in an instance's memory. Tokens are kept as their hashes only. Implementations are safe to
/// call from any request thread.
/// </summary>
public interface IGameStore : IDisposable
{
    /// <summary>What the store is, for log lines: a file path, or a database host and name (never a password).</summary>
    string Description { get; }

    /// <summary>The version of the store's tables, brought up to the latest this server knows at open.</summary>
    int SchemaVersion { get; }

    PlayerRecord? FindPlayer(string udid);

    /// <summary>The player of user id <paramref name="userId"/>, or none.</summary>
    PlayerRecord? FindPlayerByUserId(string userId);

    /// <summary>Makes a player for <paramref name="udid"/>; false (and nothing changed) when the device already has one.</summary>
    bool TryCreatePlayer(string udid, string appName, string name, string globalData, DateTimeOffset at, out PlayerRecord? player);

    /// <summary>
    /// Keeps <paramref name="tokenHash"/> as one of the player's current tokens. Tokens issued before stay good (a login
    /// never signs another one out), up to the <paramref name="keep"/> most recent.
    /// </summary>
    void AddToken(string userId, string tokenHash, DateTimeOffset at, int keep);

    /// <summary>True when <paramref name="tokenHash"/> is one of the player's current tokens.</summary>
    bool IsCurrentToken(string userId, string tokenHash);

    /// <summary>The hashes of the player's current tokens, newest first.</summary>
    IReadOnlyList<string> TokenHashesOf(string userId);

    /// <summary>
    /// Records a login's one-time value; false when it was used before (a replay). Values used before
    /// <paramref name="forgetBefore"/> are forgotten: a login that old is refused by its time anyway.
    /// </summary>
    bool TryUseLoginNonce(string nonce, DateTimeOffset at, DateTimeOffset forgetBefore);

    int PlayerCount();

    IReadOnlyList<PlayerRecord> Players();

    long AddCredit(string udid, string type, int amount, string metaData, DateTimeOffset at);

    /// <summary>The device's credits the game has not confirmed yet, oldest first.</summary>
    IReadOnlyList<CreditRecord> OpenCredits(string udid);

    /// <summary>Marks the device's credits <paramref name="ids"/> as taken in by the game at <paramref name="at"/>; the number marked.</summary>
    int ConfirmCredits(string udid, IReadOnlyCollection<long> ids, DateTimeOffset at);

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

    /// <summary>Keeps a message for the player and tells every instance listening (<see cref="ListenForPushMessages"/>).</summary>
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

    /// <summary>
    /// Keeps a community event score, in one step. A player not yet in the event joins its newest bracket while it holds
    /// fewer than <see cref="EventScoreSubmission.MaxMembers"/> players, else a new one. A member keeps its best score
    /// and the latest player data. A request stamped before the member's last one, or the member's last one sent again
    /// (same stamp and digest), changes nothing: <see cref="EventScoreOutcome.Replayed"/>. The bracket is the player's.
    /// </summary>
    (EventScoreOutcome Outcome, long Bracket) SubmitEventScore(EventScoreSubmission submission);

    /// <summary>The player's place in the event, or none when the player has not joined it.</summary>
    EventMember? FindEventMember(string eventKey, string userId);

    /// <summary>The players of one bracket of the event, highest score first; equal scores earliest first.</summary>
    IReadOnlyList<EventMember> BracketMembers(string eventKey, long bracket);

    /// <summary>The number of brackets the event has.</summary>
    long BracketCount(string eventKey);

    /// <summary>Marks the member's reward of the event as claimed; false when it was claimed before or the player is no member.</summary>
    bool TryClaimEventReward(string eventKey, string userId, string reward, DateTimeOffset at);

    /// <summary>
    /// Calls <paramref name="heard"/> with the user id of each message added from now on, also through another
    /// instance where the database can tell (waiters poll as well, so a store that cannot tell still delivers).
    /// Disposing the result stops listening.
    /// </summary>
    IDisposable ListenForPushMessages(Action<string> heard);

    /// <summary>Where the settable clock was last set, or none (it then reads the machine's time).</summary>
    ClockSetting? ReadClock();

    void SaveClock(ClockSetting setting);
}
