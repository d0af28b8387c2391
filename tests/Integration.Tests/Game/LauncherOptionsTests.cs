/*
 * Starts the built game once for each data row and checks two things: the exit code, and that the
 * transcript contains the expected text. The codes tell the cases apart: 0 for help, 2 for a
 * refused command line and 3 for a display that cannot be used.
 */
namespace Integration.Tests.Game;

/// <summary>The launcher's command line: help, and the options it refuses before anything starts.</summary>
public sealed class LauncherOptionsTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The values after the first two in a row become args. Some rows carry a second option so that
    /// only one rule is broken: --frames 1 meets the need of --screenshot, leaving the clash with
    /// --headless, and --step 2 comes with --headless so that its range is what is refused.
    /// </summary>
    [Theory]
    [InlineData(0, "usage: FactoryGame", "--help")]
    [InlineData(0, "F3 shows and hides the frame-time overlay", "--help")]
    [InlineData(0, "--stats             at exit, print frame-time percentiles", "--help")]
    [InlineData(2, "--frames needs a whole number", "--frames", "many")]
    [InlineData(2, "--server needs an http or https address", "--server", "ftp://example.com")]
    [InlineData(2, "cannot be combined with --headless", "--headless", "--frames", "1", "--screenshot", "x.png")]
    [InlineData(2, "--screenshot needs --frames N", "--screenshot", "x.png")]
    [InlineData(2, "--step needs seconds above 0 and at most 1/3", "--headless", "--step", "2")]
    [InlineData(2, "--step needs --headless", "--step", "0.1")]
    [InlineData(2, "--clock-ahead needs a whole number of seconds", "--clock-ahead", "-60")]
    [InlineData(2, "--memory needs --step", "--headless", "--memory")]
    [InlineData(2, "unknown option '--window'", "--window")]
    [InlineData(2, "no game package in", "--headless", "--package-dir", "/nonexistent/package")]
    public void The_command_line_explains_itself_and_refuses_what_it_cannot_do(int exitCode, string says, params string[] args)
    {
        using var game = new GameProcess(args);
        Assert.Equal(exitCode, game.WaitForExit(Patience));
        Assert.Contains(says, game.Transcript);
    }

    [Theory]
    [InlineData("", "No display: the DISPLAY environment variable is not set")]
    [InlineData(":987", "No display: the display ':987' named by DISPLAY cannot be reached")]
    public void Without_a_reachable_display_the_window_is_refused_with_a_clear_message_and_no_crash(string display, string says)
    {
        // No arguments are passed, so --headless is absent and the game has to look for a display.
        using var game = new GameProcess(new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.Equal(3, game.WaitForExit(Patience));
        Assert.Contains(says, game.Transcript);
    }
}
