/*
 * Checks how a store groups an event's players into numbered brackets, keeps a member's best score
 * and grants a reward once. The tests run through a concrete class whose Fresh() supplies the
 * store; when it gives null a test returns early and passes without checking anything. Sent builds
 * the submissions, so a test names just the values it varies. A store remembers earlier calls, so
 * the order of submissions within a test decides the brackets and outcomes it asserts.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Pebblewing.Server.Storage;

namespace Pebblewing.Tests.Online.Storage;

/// <summary>The community events' brackets, on every store.</summary>
public abstract partial class GameStoreContract
{
    /// <summary>
    /// Base for the times scores are reached: a submission stamped 100 carries this time plus 100
    /// seconds.
    /// </summary>
    private static readonly DateTimeOffset _EventAt = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

    /// <summary>
    /// Without a digest, one is made from stamp and score: stamp 100 and score 50 give "d100:50".
    /// The replay row in MemberSubmissions spells out that text, so the two must change together.
    /// </summary>
    private static EventScoreSubmission Sent(string user, long score, long sentAt, int maxMembers = 3, string key = "7", string? digest = null, string meta = "{}") =>
        new(key, user, maxMembers, score, meta, sentAt, digest ?? "d" + sentAt.ToString(CultureInfo.InvariantCulture) + ":" + score.ToString(CultureInfo.InvariantCulture),
            _EventAt.AddSeconds(sentAt));

    [Fact]
    public void Players_fill_an_events_newest_bracket_up_to_its_size_and_each_event_has_brackets_of_its_own()
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        // Seven players at three to a bracket fill brackets 1 and 2 and leave u6 alone in bracket
        // 3.
        var brackets = Enumerable.Range(0, 7).Select(i => store.SubmitEventScore(Sent("u" + i, 10 + i, 1))).ToList();
        var other = store.SubmitEventScore(Sent("u0", 5, 1, key: "8"));

        Assert.All(brackets, b => Assert.Equal(EventScoreOutcome.Joined, b.Outcome));
        Assert.Equal([1L, 1, 1, 2, 2, 2, 3], brackets.Select(b => b.Bracket));
        Assert.Equal((EventScoreOutcome.Joined, 1L), other);
        Assert.Equal(3, store.BracketCount("7"));
        Assert.Equal(1, store.BracketCount("8"));
        Assert.Equal(0, store.BracketCount("none"));
        // Bracket 2 took u3, u4 and u5 with scores 13, 14 and 15, and members are listed highest
        // score first.
        Assert.Equal(["u5", "u4", "u3"], store.BracketMembers("7", 2).Select(m => m.UserId));
        Assert.Equal(["u0"], store.BracketMembers("8", 1).Select(m => m.UserId));
        Assert.Null(store.FindEventMember("8", "u1"));
        // A bracket made larger later takes players again; one made smaller starts a new bracket.
        Assert.Equal(3, store.SubmitEventScore(Sent("u7", 1, 1, maxMembers: 2)).Bracket);
        // Bracket 3 now holds u6 and u7, which is full at a size of 2, so u8 opens bracket 4.
        Assert.Equal(4, store.SubmitEventScore(Sent("u8", 1, 1, maxMembers: 2)).Bracket);
    }

    public static TheoryData<string, long, long, string?, EventScoreOutcome, long> MemberSubmissions => new()
    {
        // what, score, stamp, digest (none: one of its own) -> outcome, the score kept (the first was 50 at stamp 100)
        { "a higher score later", 80, 101, null, EventScoreOutcome.Kept, 80 },
        { "a lower score later keeps the best", 20, 101, null, EventScoreOutcome.Kept, 50 },
        { "another request in the same second", 60, 100, null, EventScoreOutcome.Kept, 60 },
        { "the same request again", 50, 100, "d100:50", EventScoreOutcome.Replayed, 50 },
        { "a request stamped before the last", 90, 99, null, EventScoreOutcome.Replayed, 50 },
    };

    [Theory]
    [MemberData(nameof(MemberSubmissions))]
    public void A_member_keeps_its_best_score_and_a_request_sent_again_or_stamped_earlier_changes_nothing(
        string what, long score, long sentAt, string? digest, EventScoreOutcome outcome, long kept)
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        store.SubmitEventScore(Sent("ann", 50, 100, meta: "{\"n\":1}"));

        // The metadata differs from the first submission's, so the stored text shows which of the
        // two was written last.
        var result = store.SubmitEventScore(Sent("ann", score, sentAt, digest: digest, meta: "{\"n\":2}"));

        Assert.Equal((outcome, 1L), result);
        var member = store.FindEventMember("7", "ann")!;
        Assert.True(member.Score == kept, what);
        // An accepted lower score still replaces the metadata, although the best score stays.
        Assert.Equal(outcome == EventScoreOutcome.Replayed ? "{\"n\":1}" : "{\"n\":2}", member.MetaData);
        // The reached time moves only with a better score: 80 at stamp 101 gives base plus 101,
        // while 20 at stamp 101 leaves base plus 100.
        Assert.Equal(score > 50 && outcome == EventScoreOutcome.Kept ? _EventAt.AddSeconds(sentAt) : _EventAt.AddSeconds(100), member.ReachedAt);
    }

    [Fact]
    public void Equal_scores_in_a_bracket_are_listed_earliest_first_and_a_reward_is_claimed_once()
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        store.SubmitEventScore(Sent("late", 30, 5));
        store.SubmitEventScore(Sent("early", 10, 1));
        // This call comes last but is stamped 2, before late's 5, so the tie at 30 must be settled
        // by the stamp and not by the order of calls.
        store.SubmitEventScore(Sent("early", 30, 2));

        Assert.Equal(["early", "late"], store.BracketMembers("7", 1).Select(m => m.UserId));
        Assert.True(store.TryClaimEventReward("7", "early", "gold", _EventAt));
        Assert.False(store.TryClaimEventReward("7", "early", "gold", _EventAt));
        Assert.False(store.TryClaimEventReward("7", "nobody", "gold", _EventAt));
        var claimed = store.FindEventMember("7", "early")!;
        Assert.Equal((_EventAt, "gold"), (claimed.ClaimedAt!.Value, claimed.ClaimedReward!));
        Assert.Null(store.FindEventMember("7", "late")!.ClaimedAt);
    }

    [Fact]
    public void Players_joining_from_many_threads_at_once_never_overfill_a_bracket_and_each_joins_once()
    {
        if (Fresh() is not { } store)
        {
            return;
        }
        const int players = 60;
        var outcomes = new ConcurrentBag<(string User, EventScoreOutcome Outcome, long Bracket)>();
        // Each player sends twice at once, as a game with two requests in flight would.
        Parallel.For(0, players * 2, new ParallelOptions { MaxDegreeOfParallelism = 12 }, i =>
        {
            var user = "p" + (i % players).ToString(CultureInfo.InvariantCulture);
            // Player p5 sends score 5 at stamp 0 and 65 at stamp 1. Either may arrive first, so
            // the other outcome can be Kept or Replayed, and the test counts just the joins.
            var (outcome, bracket) = store.SubmitEventScore(Sent(user, i, i / players, maxMembers: 7));
            outcomes.Add((user, outcome, bracket));
        });

        Assert.Equal(players, outcomes.Count(o => o.Outcome == EventScoreOutcome.Joined));
        Assert.All(outcomes.GroupBy(o => o.User), g => Assert.Single(g.Select(o => o.Bracket).Distinct()));
        // Division rounded up: (60 + 6) / 7 is 9, eight full brackets of 7 and a ninth with the
        // remaining 4.
        var expected = (players + 6) / 7;
        Assert.Equal(expected, store.BracketCount("7"));
        var sizes = Enumerable.Range(1, expected).Select(b => store.BracketMembers("7", b).Count).ToList();
        Assert.Equal(players, sizes.Sum());
        Assert.All(sizes.Take(expected - 1), size => Assert.Equal(7, size));
    }
}
