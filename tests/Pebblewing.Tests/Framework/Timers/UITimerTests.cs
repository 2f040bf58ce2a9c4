/*
 * Exercises a countdown component on a scene object in a hand-clocked engine host. The constructor
 * wires the timer to a text component and to a handler that records when zero was reached; the
 * tests then set the remaining time, start the count and advance in quarter seconds. They pin down
 * when the text changes and the handler fires, how starting, stopping and disabling affect the
 * running sequence, and how seconds become text parameters.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Tests.Engine;

namespace Pebblewing.Tests.Framework.Timers;

public sealed class UITimerTests : IDisposable
{
    private readonly ManualClock _Clock = new();
    private readonly EngineTestHost _Test;
    /// <summary>
    /// Holds the unscaled time of each handler call, so one list checks both how often and when the
    /// countdown ended.
    /// </summary>
    private readonly List<float> _ZeroAt = [];
    private UITimer _Timer = null!;
    private SimpleTextComponent _Text = null!;

    public UITimerTests()
    {
        _Test = new EngineTestHost(_Clock);
        _Test.BootWith(scene =>
        {
            var o = new SceneObject("Countdown", scene);
            _Text = o.AddComponent<SimpleTextComponent>();
            _Timer = o.AddComponent<UITimer>();
            _Timer.TimerText = _Text;
            // Seconds only, so the text reads as the count itself.
            _Timer.TextLocalizationKey = "{2}";
            _Timer.TimerReachedZeroHandler = () => _ZeroAt.Add(GameTime.UnscaledTime);
        });
    }

    public void Dispose() => _Test.Dispose();

    /// <summary>
    /// Four quarters make one second of countdown, and a quarter is exact in floating point, so end
    /// times can be compared for equality.
    /// </summary>
    private void Quarter(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _Clock.Advance(0.25);
            _Test.Host.Frame();
        }
    }

    [Fact]
    public void A_two_second_countdown_shows_1_at_once_then_0_and_calls_back_at_two_seconds_of_real_time()
    {
        // With scaled time frozen, the count can only advance if it runs on unscaled time.
        GameTime.TimeScale = 0f;
        _Timer.TimeRemaining = 2;

        // Starting takes the first second off at once, so 2 reads as 1 straight away. Zero shows
        // after one second, and the handler waits one more, keeping the full two seconds.
        _Timer.StartCountdown();
        Assert.Equal("1", _Text.Text);
        Quarter(3);
        Assert.Equal("1", _Text.Text);
        Quarter();
        Assert.Equal("0", _Text.Text);
        Quarter(3);
        Assert.Empty(_ZeroAt);
        Quarter();

        Assert.Equal([2f], _ZeroAt);
        Assert.Null(_Timer.CountdownSequence);
        Quarter(8);
        Assert.Single(_ZeroAt);
    }

    [Fact]
    public void With_no_time_left_start_does_nothing_and_calls_nothing()
    {
        _Timer.TimeRemaining = 0;
        _Timer.StartCountdown();
        Quarter(12);

        Assert.Null(_Timer.CountdownSequence);
        Assert.Empty(_ZeroAt);
        Assert.Equal("", _Text.Text);
    }

    [Fact]
    public void Starting_twice_runs_one_countdown()
    {
        _Timer.TimeRemaining = 10;
        _Timer.StartCountdown();
        var first = _Timer.CountdownSequence;
        _Timer.StartCountdown();
        Quarter(4);

        Assert.Same(first, _Timer.CountdownSequence);
        // One second goes at the start and one after four quarters: 10 - 2 = 8. A second sequence
        // would have taken off more.
        Assert.Equal(8, _Timer.TimeRemaining);
    }

    [Fact]
    public void A_finished_countdown_can_be_started_again_without_being_stopped_first()
    {
        _Timer.TimeRemaining = 1;
        _Timer.StartCountdown();
        Quarter(8);
        Assert.Equal([1f], _ZeroAt);

        _Timer.SetTimeRemaining(2);
        _Timer.StartCountdown();
        Assert.Equal("1", _Text.Text);
        Quarter(8);

        // The first count ends at 1 second, the timer then idles until 2, and the new two-second
        // count ends at 4.
        Assert.Equal([1f, 4f], _ZeroAt);
    }

    [Fact]
    public void The_handler_may_start_the_next_countdown_itself()
    {
        var rounds = 0;
        _Timer.TimerReachedZeroHandler = () =>
        {
            if (++rounds < 3)
            {
                _Timer.SetTimeRemaining(1);
                // Since a start during a running count is ignored, the finished sequence must no
                // longer count as running by the time the handler is called, or the chain would
                // end after one round.
                _Timer.StartCountdown();
            }
        };
        _Timer.TimeRemaining = 1;
        _Timer.StartCountdown();
        Quarter(40);

        Assert.Equal(3, rounds);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stopping_or_disabling_ends_the_count_where_it_stands(bool disable)
    {
        _Timer.TimeRemaining = 5;
        _Timer.StartCountdown();
        Quarter(4);
        if (disable)
        {
            _Timer.Enabled = false;
        }
        else
        {
            _Timer.StopCountdown();
        }
        Quarter(20);

        // 5 loses one at the start and one after a second; the five seconds that follow must take
        // nothing more.
        Assert.Equal(3, _Timer.TimeRemaining);
        Assert.Null(_Timer.CountdownSequence);
        Assert.Empty(_ZeroAt);
    }

    [Fact]
    public void Setting_the_time_refreshes_the_text_at_once()
    {
        _Timer.TextLocalizationKey = "{0:00}:{1:00}:{2:00}";
        _Timer.SetTimeRemaining(3725);
        Assert.Equal("01:02:05", _Text.Text);
    }

    /// <summary>
    /// 90061 seconds are one day plus 3661. Without day support the day is folded into the hours as
    /// 25; with it, days come first as a fourth value. Negative time counts as zero.
    /// </summary>
    [Theory]
    [InlineData(0L, false, new long[] { 0, 0, 0 })]
    [InlineData(59L, false, new long[] { 0, 0, 59 })]
    [InlineData(3661L, false, new long[] { 1, 1, 1 })]
    [InlineData(90061L, false, new long[] { 25, 1, 1 })]
    [InlineData(90061L, true, new long[] { 1, 1, 1, 1 })]
    [InlineData(86399L, true, new long[] { 0, 23, 59, 59 })]
    [InlineData(-5L, true, new long[] { 0, 0, 0, 0 })]
    public void The_text_gets_hours_minutes_and_seconds_or_days_first(long seconds, bool days, long[] expected)
    {
        object[]? given = null;
        _Timer.DaySupport = days;
        _Timer.TextLocalizationKey = "ui.timer";
        // Captures the parameters and returns the term unformatted, so the numbers can be checked
        // apart from any text layout.
        _Timer.TextLocaliser = (term, parameters) =>
        {
            given = parameters;
            return term;
        };

        _Timer.SetTimeRemaining(seconds);

        Assert.Equal(expected, given!.Select(Convert.ToInt64));
        Assert.Equal("ui.timer", _Text.Text);
    }

    /// <summary>
    /// The unclosed brace makes string.Format throw a FormatException, so the timer has to fall
    /// back to the raw term.
    /// </summary>
    [Fact]
    public void A_term_that_is_not_a_valid_format_is_shown_as_it_stands()
    {
        _Timer.TextLocalizationKey = "{oops";
        _Timer.SetTimeRemaining(10);
        Assert.Equal("{oops", _Text.Text);
    }
}
