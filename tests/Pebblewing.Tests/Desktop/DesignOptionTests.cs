namespace Pebblewing.Tests.Desktop;

/// <summary>The level design view's pieces come from the command line: a name the game has not is a clear error.</summary>
public sealed class DesignOptionTests
{
    [Theory]
    [InlineData("NOPE:BK1", "NOPE")]
    [InlineData("BK1:NOPE:ALSO", "NOPE, ALSO")]
    [InlineData(":", "(none given)")]
    public void Unknown_piece_names_end_the_run_with_exit_2_and_say_which(string design, string named)
    {
        var result = DesktopProcess.Run(["--headless", "--frames", "5", "--design", design]);

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains("--design names no piece the game has: " + named, result.StdErr, StringComparison.Ordinal);
        Assert.Contains("BK1", result.StdErr, StringComparison.Ordinal);
    }
}
