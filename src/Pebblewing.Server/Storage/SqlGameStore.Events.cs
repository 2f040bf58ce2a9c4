/*
 * Sorts the players of an event into brackets of limited size and keeps each player's best score
 * there. SubmitEventScore repeats TrySubmitEventScore, one transaction that first updates an
 * existing member and only for a newcomer goes on to the event's head row, the member row and the
 * head's player count. The head row is read under a lock held to the commit, so joins of one event
 * take their places one after another. The reading methods turn rows into records through
 * ReadMember, and a reward is claimed by a single conditional update.
 */
using System.Data.Common;
using System.Globalization;

namespace Pebblewing.Server.Storage;

/// <summary>
/// The community events' brackets: "event_brackets" holds each event's newest bracket and how many players it has
/// (the only bracket that can have room, since players never leave one), "event_members" each player's place and
/// best score, indexed by bracket and score so a bracket's rows are read without touching any other bracket.
/// </summary>
public abstract partial class SqlGameStore
{
    /// <summary>
    /// ReadMember reads these columns by position, 0 to 7, and the join's VALUES follow the same
    /// order, so a change here has to be made in both.
    /// </summary>
    private const string MemberColumns = "event_key, user_id, bracket, score, meta_data, reached_at, claimed_at, claimed_reward";

    /// <summary>How often a join that met another instance's join of the same player is tried again.</summary>
    private const int JoinTries = 3;

    public (EventScoreOutcome Outcome, long Bracket) SubmitEventScore(EventScoreSubmission submission)
    {
        ArgumentNullException.ThrowIfNull(submission);
        ArgumentOutOfRangeException.ThrowIfNegative(submission.Score);
        // With a limit of 0 the room check would find even an empty bracket full, and each join
        // would open another one.
        ArgumentOutOfRangeException.ThrowIfLessThan(submission.MaxMembers, 1);
        for (var attempt = 1; ; attempt++)
        {
            if (TrySubmitEventScore(submission) is { } done)
            {
                return done;
            }
            // The count is compared after the failed try, so three tries are made before the
            // exception. A retry normally finds the row the other join committed and ends as Kept
            // or Replayed.
            if (attempt == JoinTries)
            {
                throw new InvalidOperationException("The player's join of event " + submission.EventKey + " kept meeting another at the same time.");
            }
        }
    }

    // One try in one transaction; none when another instance joined the same player meanwhile (the caller tries again).
    private (EventScoreOutcome Outcome, long Bracket)? TrySubmitEventScore(EventScoreSubmission s)
    {
        var at = s.At.ToUnixTimeMilliseconds();
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        // The first statement writes, so a database locked whole (SQLite) holds its lock from here to the commit.
        using (var keep = Command(connection,
            "UPDATE event_members SET score = CASE WHEN @score > score THEN @score ELSE score END, "
            + "reached_at = CASE WHEN @score > score THEN @at ELSE reached_at END, meta_data = @meta, sent_at = @sent, digest = @digest "
            + "WHERE event_key = @key AND user_id = @user AND (sent_at < @sent OR (sent_at = @sent AND digest <> @digest))",
            ("@score", s.Score), ("@at", at), ("@meta", s.MetaData), ("@sent", s.SentAt), ("@digest", s.Digest), ("@key", s.EventKey), ("@user", s.UserId)))
        {
            // Command leaves the transaction unset, so every statement of this method is given it
            // by hand.
            keep.Transaction = transaction;
            // SQL evaluates the SET expressions on the old row, so both CASEs compare with the old
            // score. A member with 500 who sends 400 under a later stamp keeps 500 and its
            // reached_at, yet takes the new player data, stamp and digest.
            var kept = keep.ExecuteNonQuery() > 0;
            // An update of no rows means either a stranger to the event or a replay; finding a
            // bracket tells them apart.
            var bracket = BracketOf(connection, transaction, s.EventKey, s.UserId);
            if (bracket is { } known)
            {
                if (kept)
                {
                    transaction.Commit();
                }
                // A replay leaves without a commit: the transaction is rolled back on disposal,
                // and it had changed nothing.
                return (kept ? EventScoreOutcome.Kept : EventScoreOutcome.Replayed, known);
            }
        }

        // Makes sure there is a head row to lock. Bracket numbers start at 1, and an event that
        // already has its row keeps it.
        using (var head = Command(connection, "INSERT INTO event_brackets (event_key, newest, members) VALUES (@key, 1, 0) ON CONFLICT (event_key) DO NOTHING", ("@key", s.EventKey)))
        {
            head.Transaction = transaction;
            head.ExecuteNonQuery();
        }
        long newest;
        long members;
        using (var read = Command(connection, "SELECT newest, members FROM event_brackets WHERE event_key = @key" + LockRowSuffix, ("@key", s.EventKey)))
        {
            read.Transaction = transaction;
            using var reader = read.ExecuteReader();
            reader.Read();
            newest = reader.GetInt64(0);
            members = reader.GetInt64(1);
        }
        // With a limit of 50 and 49 members in bracket 3, the player joins 3 and the count becomes
        // 50; the next one finds 50, opens bracket 4 and leaves its count at 1.
        if (members >= s.MaxMembers)
        {
            newest++;
            members = 0;
        }
        using (var join = Command(connection,
            "INSERT INTO event_members (" + MemberColumns + ", sent_at, digest) VALUES (@key, @user, @bracket, @score, @meta, @at, NULL, NULL, @sent, @digest) "
            + "ON CONFLICT (event_key, user_id) DO NOTHING",
            ("@key", s.EventKey), ("@user", s.UserId), ("@bracket", newest), ("@score", s.Score), ("@meta", s.MetaData), ("@at", at), ("@sent", s.SentAt), ("@digest", s.Digest)))
        {
            join.Transaction = transaction;
            // No row inserted means the player's row appeared after the update above missed it.
            // The rollback comes before the count is raised, so the player is not counted twice.
            if (join.ExecuteNonQuery() == 0)
            {
                transaction.Rollback();
                return null;
            }
        }
        // Plain values can be written instead of an increment because no other join could change
        // the head row since it was read.
        using (var count = Command(connection, "UPDATE event_brackets SET newest = @newest, members = @members WHERE event_key = @key",
            ("@newest", newest), ("@members", members + 1), ("@key", s.EventKey)))
        {
            count.Transaction = transaction;
            count.ExecuteNonQuery();
        }
        transaction.Commit();
        return (EventScoreOutcome.Joined, newest);
    }

    /// <summary>
    /// Runs inside the caller's transaction, after its update; null means the player has no row in
    /// the event.
    /// </summary>
    private static long? BracketOf(DbConnection connection, DbTransaction transaction, string eventKey, string userId)
    {
        using var find = Command(connection, "SELECT bracket FROM event_members WHERE event_key = @key AND user_id = @user", ("@key", eventKey), ("@user", userId));
        find.Transaction = transaction;
        return find.ExecuteScalar() is { } found and not DBNull ? Convert.ToInt64(found, CultureInfo.InvariantCulture) : null;
    }

    public EventMember? FindEventMember(string eventKey, string userId)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT " + MemberColumns + " FROM event_members WHERE event_key = @key AND user_id = @user",
            ("@key", eventKey), ("@user", userId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadMember(reader) : null;
    }

    /// <summary>
    /// The user id settles equal scores reached in the same millisecond, so the order is the same
    /// on each read. An unknown bracket gives an empty list.
    /// </summary>
    public IReadOnlyList<EventMember> BracketMembers(string eventKey, long bracket)
    {
        using var connection = Open();
        using var command = Command(connection,
            "SELECT " + MemberColumns + " FROM event_members WHERE event_key = @key AND bracket = @bracket ORDER BY score DESC, reached_at, user_id",
            ("@key", eventKey), ("@bracket", bracket));
        using var reader = command.ExecuteReader();
        var members = new List<EventMember>();
        while (reader.Read())
        {
            members.Add(ReadMember(reader));
        }
        return members;
    }

    /// <summary>
    /// Brackets are numbered from 1 without gaps, as a new number is committed only together with
    /// its first member, so the newest number is also the count. An event without a head row gives
    /// 0.
    /// </summary>
    public long BracketCount(string eventKey) => Scalar("SELECT newest FROM event_brackets WHERE event_key = @key", ("@key", eventKey));

    /// <summary>
    /// The test for an earlier claim is part of the update itself, so of two claims at once only
    /// one changes a row, and the first reward stays.
    /// </summary>
    public bool TryClaimEventReward(string eventKey, string userId, string reward, DateTimeOffset at) =>
        Execute("UPDATE event_members SET claimed_at = @at, claimed_reward = @reward WHERE event_key = @key AND user_id = @user AND claimed_at IS NULL",
            ("@at", at.ToUnixTimeMilliseconds()), ("@reward", reward), ("@key", eventKey), ("@user", userId)) > 0;

    private static EventMember ReadMember(DbDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetString(4),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)),
            reader.IsDBNull(6) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(6)),
            reader.IsDBNull(7) ? null : reader.GetString(7));
}
