/*
 * Checks the two logging families, the argument guards and the global switches that turn features
 * on or off. Each test runs inside a GameHarness, which collects log lines and errors, and the
 * switches live as long as that harness's run. Tests that turn logging or guards off turn them on
 * again in a finally block. The last theory disposes one harness and creates another to show that
 * a new run starts from the first-launch values.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Tests.Engine;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

public sealed class LogAndGuardTests
{
    [Theory]
    [InlineData(true, "blue", "<color=blue><b>Feature:</b> hello</color>")]
    [InlineData(true, null, "<color=><b>Feature:</b> hello</color>")]
    [InlineData(false, "blue", null)]
    public void Tagged_lines_are_written_only_in_a_debug_build(bool debug, string? color, string? expected)
    {
        using var harness = new GameHarness(install: false, debugBuild: debug);

        Log.Verbose("Feature", "hello", color);

        // Filtering on the message text keeps any other line the harness logs out of the count.
        var lines = harness.LogLines.Where(l => l.Message.Contains("hello", StringComparison.Ordinal)).ToList();
        if (expected == null)
        {
            Assert.Empty(lines);
        }
        else
        {
            Assert.Equal(LogLevel.Info, Assert.Single(lines).Level);
            Assert.Equal(expected, lines[0].Message);
        }
    }

    [Fact]
    public void A_tagged_error_is_an_info_line_while_the_formatted_error_is_an_error_line()
    {
        using var harness = new GameHarness(install: false);

        Log.Error("Save", "tagged problem", "red");
        RuntimeLog.Error("formatted problem {0}", 7);
        RuntimeLog.Assertion("never {0}", 1);

        Assert.Contains(harness.LogLines, l => l.Level == LogLevel.Info && l.Message.Contains("tagged problem", StringComparison.Ordinal));
        // Comparing the whole list also proves that the tagged error, written at Info level, did
        // not count as an error.
        Assert.Equal(new[] { "formatted problem 7" }, harness.Errors);
        Assert.DoesNotContain(harness.LogLines, l => l.Message.Contains("never", StringComparison.Ordinal));
    }

    [Fact]
    public void The_formatted_family_fills_nothing_while_switched_off()
    {
        using var harness = new GameHarness(install: false);
        try
        {
            RuntimeLog.SetLogEnabled(false);
            var ran = false;
            // The flag would flip if the callback ran, so it shows that the action is skipped and
            // not merely that its output is dropped. The null action further down must be accepted
            // too while logging is off.
            RuntimeLog.TryLogAction(() => ran = true);
            RuntimeLog.Verbose("off {0}", 1);
            RuntimeLog.TryLogAction(null);
            Assert.False(ran);
            Assert.Empty(harness.LogLines);
        }
        finally
        {
            RuntimeLog.SetLogEnabled(true);
        }
    }

    [Fact]
    public void Guards_raise_argument_errors_with_fixed_messages_and_can_be_switched_off()
    {
        // The switch belongs to the run, so the test runs one.
        using var harness = new GameHarness(install: false);
        Guard.AgainstNull(new object(), "value");
        Guard.AgainstNullOrEmptyString("x", "name");

        // Throws matches the exact type, so ArgumentNullException would fail here. The whole
        // message is compared, so passing a parameter name to the exception would break it as
        // well, since .NET appends that name to Message.
        Assert.Equal("Argument 'value' cannot be null.", Assert.Throws<ArgumentException>(() => Guard.AgainstNull(null, "value")).Message);
        Assert.Equal("Argument 'name' cannot be null or empty.", Assert.Throws<ArgumentException>(() => Guard.AgainstNullOrEmptyString("", "name")).Message);
        Assert.Equal("Argument 'name' cannot be null or empty.", Assert.Throws<ArgumentException>(() => Guard.AgainstNullOrEmptyString(null, "name")).Message);
        Assert.Equal("custom", Assert.Throws<ArgumentException>(() => Guard.Inspect(() => false, "custom")).Message);

        try
        {
            Guard.SetEnabled(false);
            var evaluated = false;
            Guard.Inspect(() => evaluated = true, "never");
            Guard.AgainstNull(null, "value");
            Assert.False(evaluated);
        }
        finally
        {
            Guard.SetEnabled(true);
        }
    }

    /// <summary>
    /// Each row holds a name, a change, a read and the first-launch value. For toast, the change
    /// makes the read false, and a new host must bring it back to true. The lambdas run only inside
    /// the theory, when a harness exists.
    /// </summary>
    public static TheoryData<string, Action, Func<bool>, bool> Switches => new()
    {
        { "cheats", () => CheatManager.IsEnabled = true, () => CheatManager.IsEnabled, false },
        { "toast", () => NativeApi.SetToastEnabled(false), () => NativeApi.IsToastEnabled, true },
        { "formatted log", () => RuntimeLog.SetLogEnabled(false), () => RuntimeLog.IsLogEnabled, true },
        { "guards", () => Guard.SetEnabled(false), () => Guard.IsEnabled, true },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switches_go_back_to_their_first_launch_value_when_the_game_state_is_reset(
        string name, Action change, Func<bool> read, bool firstLaunch)
    {
        // The switches belong to the run: one run changes them, the next run is a new host and starts fresh.
        var first = new GameHarness(install: false);
        // The first harness must go before the second is made, so it is disposed by hand halfway.
        // The finally block covers an assertion that fails earlier; on success it disposes a
        // second time, which Dispose has to tolerate.
        try
        {
            change();
            Assert.NotEqual(firstLaunch, read());
            first.Dispose();

            using var second = new GameHarness(install: false);
            Assert.True(firstLaunch == read(), name + " was not reset");
        }
        finally
        {
            first.Dispose();
        }
    }
}
