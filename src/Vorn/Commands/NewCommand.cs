using System.CommandLine;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vorn.Cli.Commands;

/// <summary>
/// <c>vorn new &lt;dir&gt;</c>: a small working game to start from: game.json, Resources/main.lua (a screen
/// with a button), scene 0, content/ with one bundle, and the editor settings (.luarc.json) that point the
/// Lua language server at the script API's annotations, copied into types/vorn-api.lua.
/// </summary>
internal static class NewCommand
{
    // The template's files are embedded under this prefix with their paths (see Vorn.csproj).
    private const string TemplatePrefix = "NewGame/";
    private const string ApiAnnotations = "vorn-api.lua";

    public static Command Build()
    {
        var dir = new Argument<string>("dir") { Description = "The new game's folder (must not exist, or be empty)" };
        var cmd = new Command("new", "Make a new game folder with a screen, a button and a content bundle") { dir };
        cmd.SetAction(r => Run(r.GetValue(dir), Console.Out, Console.Error));
        return cmd;
    }

    public static int Run(string dir, TextWriter output, TextWriter errors)
    {
        string root = Path.GetFullPath(dir);
        if (File.Exists(root) || (Directory.Exists(root) && Directory.EnumerateFileSystemEntries(root).Any()))
        {
            errors.WriteLine($"new: '{root}' already exists and is not an empty folder");
            return 1;
        }
        string product = Path.GetFileName(root.TrimEnd(Path.DirectorySeparatorChar));
        if (product.Length == 0) product = "Game";
        var files = Files(product).ToList();
        try
        {
            foreach (var (path, bytes) in files)
            {
                string full = Path.Combine(root, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"new: cannot write '{root}': {e.Message}");
            return 1;
        }
        output.WriteLine($"made the game '{product}' in {root}:");
        foreach (var (path, _) in files) output.WriteLine("  " + path);
        output.WriteLine($"run it: vorn run \"{dir}\" --watch   (F5 restarts, F1 shows the overlay)");
        return 0;
    }

    /// <summary>The new game's files by path, the product's name put in.</summary>
    private static IEnumerable<(string Path, byte[] Bytes)> Files(string product)
    {
        var assembly = typeof(NewCommand).Assembly;
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(TemplatePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            string path = name[TemplatePrefix.Length..].Replace('\\', '/');
            string text = Read(assembly, name);
            string filled = text.Replace("{{product}}", Path.GetExtension(path) switch
            {
                ".json" => JsonSerializer.Serialize(product, new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping })[1..^1],
                ".lua" => LuaEscaped(product),
                _ => product,
            });
            yield return (path, System.Text.Encoding.UTF8.GetBytes(filled));
        }
        if (assembly.GetManifestResourceStream(ApiAnnotations) is { } api)
        {
            using var s = api;
            using var m = new MemoryStream();
            s.CopyTo(m);
            yield return (Path.Combine("types", ApiAnnotations), m.ToArray());
        }
    }

    private static string Read(Assembly assembly, string name)
    {
        using var s = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(s);
        return reader.ReadToEnd();
    }

    /// <summary>The text as it may stand inside a double-quoted Lua string.</summary>
    private static string LuaEscaped(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r");
}
