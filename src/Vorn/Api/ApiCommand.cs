using System.CommandLine;
using Game;
using Vorn.Lua;

namespace Vorn.Cli.Api;

/// <summary>
/// <c>vorn api [--out DIR]</c>: writes the script API reference (script-api.md) and the Lua language-server
/// annotations (vorn-api.lua) from the script binding table into DIR (default: docs/ in the current folder,
/// the repository's docs/ when run from its root). Fails, writing nothing, when a bound member has no description.
/// </summary>
internal static class ApiCommand
{
    public const string ReferenceFile = ReferenceWriter.IndexFile;
    public const string AnnotationFile = "vorn-api.lua";

    public static Command Build()
    {
        var outDir = new Option<string>("--out") { Description = "Write the files into DIR (default: docs/ in the current folder)" };
        var cmd = new Command("api", $"Write the script API reference ({ReferenceFile}) and editor annotations ({AnnotationFile})") { outDir };
        cmd.SetAction(r => Run(r.GetValue(outDir) ?? "docs", Console.Out, Console.Error));
        return cmd;
    }

    public static int Run(string outDir, TextWriter output, TextWriter errors) => Run(ScriptBindings.Build(), outDir, output, errors);

    public static int Run(BindingTable table, string outDir, TextWriter output, TextWriter errors)
    {
        var api = new ScriptApi(table);
        if (api.Undescribed().ToList() is { Count: > 0 } missing)
        {
            errors.WriteLine($"api: {missing.Count} members scripts reach have no description (a /// summary, or one given where they are bound): " +
                             string.Join(", ", missing));
            return 1;
        }
        try
        {
            Directory.CreateDirectory(outDir);
            foreach (var (file, text) in ReferenceWriter.Pages(api)) File.WriteAllText(Path.Combine(outDir, file), text);
            File.WriteAllText(Path.Combine(outDir, AnnotationFile), AnnotationWriter.Write(api));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("api: " + e.Message);
            return 1;
        }
        output.WriteLine($"api: {api.Classes.Count} classes written to {Path.Combine(outDir, ReferenceFile)} and {Path.Combine(outDir, AnnotationFile)}");
        return 0;
    }
}
