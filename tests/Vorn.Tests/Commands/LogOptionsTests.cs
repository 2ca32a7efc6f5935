/*
 * Runs one game that raises a Lua error under different logging options and checks which lines
 * reach standard output and which reach standard error. The first test takes its expected lines as
 * booleans, one row per option; the second checks that an unknown level and a contradictory pair
 * are refused.
 */
namespace Vorn.Tests;

/// <summary><c>vorn run --log-level</c> and <c>--quiet</c>: which lines a failing game writes, and where.</summary>
public sealed class LogOptionsTests
{
    private const string Game = "tests/Vorn.Tests/games/error-panel";

    /// <summary>
    /// The booleans follow the parameters: prints, hostNews, warnings, stacks. The "warning" row,
    /// for example, expects the warning line but no prints, no host news and no .NET stack.
    /// </summary>
    [Theory]
    [InlineData("", true, false, true, false)]                  // by default: the game's prints, warnings, errors
    [InlineData("--log-level print", true, false, true, false)]
    [InlineData("--log-level info", true, true, true, false)]   // the host's news too
    [InlineData("--log-level warning", false, false, true, false)]
    [InlineData("--log-level error", false, false, false, false)]
    [InlineData("--quiet", false, false, false, false)]
    [InlineData("--log-level verbose", true, true, true, true)]
    public void The_level_chooses_the_lines_errors_and_warnings_go_to_standard_error(string options, bool prints, bool hostNews, bool warnings, bool stacks)
    {
        var data = VornProcess.TempDir();
        var r = VornProcess.Run($"run {Game} --headless --dev --frames 30 --data-dir \"{data}\" {options}");

        // The script's error does not fail the run, as --fail-on-error is not given.
        Assert.True(r.ExitCode == 0, r.All);
        // Expected in every row, --quiet included: no option here silences errors.
        Assert.Contains("[error] main:7: attempt to index a number value (local 'n')\nstack traceback:", r.Errors);
        Assert.Equal(prints, r.Output.Contains("error panel: started\n"));
        Assert.Equal(hostNews, r.Output.Contains("deviceId: "));
        Assert.Equal(hostNews, r.Output.Contains("====andWinInfoStr:"));
        Assert.Equal(warnings, r.Errors.Contains("[warn] ====JsonCall init:"));
        // The .NET stack of the failure: only at the verbose level, on standard output, after the error.
        Assert.Equal(stacks, r.Output.Contains("[verbose] Vorn.Lua.LuaException: main:7: attempt to index a number value (local 'n')\n   at "));
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[warn]", r.Output);
    }

    [Theory]
    [InlineData("--log-level loud", "--log-level: no level named 'loud'; known: error, warning, print, info, verbose")]
    [InlineData("--quiet --log-level info", "--quiet writes errors only: it cannot be given with --log-level info")]
    public void A_level_that_does_not_exist_or_contradicts_quiet_is_refused(string options, string message)
    {
        var r = VornProcess.Run($"run {Game} --headless --frames 1 {options}");
        Assert.Equal(2, r.ExitCode);
        // Equality rather than Contains: the message must be all that standard error holds.
        Assert.Equal(message, r.Errors.Trim());
    }
}
