/*
 * Builds a throwaway game whose Lua script prints the engine's system language, runs it headless
 * in a child `vorn` process under chosen locale variables, and looks for the expected name in the
 * output. Every case makes its own game and data folders, so no case depends on another.
 */
namespace Vorn.Tests;

/// <summary>The system language a game script sees, from the locale the `vorn` command was started with.</summary>
public sealed class SystemLanguageTests
{
    [Theory]
    [InlineData("pl_PL.UTF-8", false, "Polish")]
    [InlineData("zh_TW.UTF-8", false, "ChineseTraditional")]
    [InlineData("C.UTF-8", false, "English")]
    [InlineData("pl_PL.UTF-8", true, "Polish")]    // no culture data: the variables are read directly
    [InlineData("zh_HK.UTF-8", true, "ChineseTraditional")]
    public void A_script_reads_the_language_of_the_locale_variables(string lang, bool invariant, string language)
    {
        string game = VornProcess.TempDir();
        Directory.CreateDirectory(Path.Combine(game, "Resources", "scenes"));
        File.WriteAllText(Path.Combine(game, "game.json"), """{ "product": "Lang", "company": "Vorn", "version": "1.0", "reportHost": "report.invalid" }""");
        File.WriteAllText(Path.Combine(game, "Resources", "scenes", "0.json"), """
            { "name": "Main", "objects": [ { "name": "Game", "components": [ { "type": "Game.PlatAdapter" }, { "type": "Game.GameMain" } ] } ] }
            """);
        File.WriteAllText(Path.Combine(game, "Resources", "main.lua"), """print("system language: " .. Vorn.SystemInfo.SystemLanguage)""");

        // LC_ALL and LC_MESSAGES outrank LANG, so both are blanked to keep values inherited from
        // the machine running the tests from deciding the result.
        var r = VornProcess.Run($"run \"{game}\" --headless --dev --frames 2 --data-dir \"{VornProcess.TempDir()}\"",
            env: [("LC_ALL", ""), ("LC_MESSAGES", ""), ("LANG", lang), ("DOTNET_SYSTEM_GLOBALIZATION_INVARIANT", invariant ? "1" : "0")]);
        // Checked first, so a game that fails to start shows its whole output, not a missing
        // language line.
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("system language: " + language, r.Output);
    }
}
