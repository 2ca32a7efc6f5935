using Vorn.Cli.Api;
using Vorn.Lua;

namespace Vorn.Tests;

/// <summary><c>vorn api</c>: the script API reference and the editor annotations, written from the binding table.</summary>
public sealed class ApiCommandTests
{
    private static readonly string Docs = Path.Combine(VornProcess.RepoRoot, "docs");

    [Fact]
    public void The_committed_reference_and_annotations_are_what_the_command_writes_now()
    {
        var dir = VornProcess.TempDir();
        var r = VornProcess.Run($"api --out \"{dir}\"");
        Assert.True(r.ExitCode == 0, r.All);
        var written = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToList();
        Assert.Contains(ApiCommand.ReferenceFile, written);
        Assert.Contains("script-api-vorn.md", written);
        Assert.Equal(written, Directory.GetFiles(Docs, "script-api*.md").Append(Path.Combine(Docs, ApiCommand.AnnotationFile))
            .Select(Path.GetFileName).Order().ToList()); // no page left over from an earlier layout
        foreach (var file in written)
        {
            var committed = Path.Combine(Docs, file);
            Assert.True(File.Exists(committed) && File.ReadAllText(committed) == File.ReadAllText(Path.Combine(dir, file)),
                $"docs/{file} is stale: run `dotnet run --project src/Vorn -- api` at the repository's root and commit the result");
        }
    }

    [Fact]
    public void The_annotations_load_as_Lua_and_type_members_forms_and_callback_slots()
    {
        var lua = File.ReadAllText(Path.Combine(Docs, ApiCommand.AnnotationFile));
        // The file is plain Lua (the language server reads it as such): it loads and runs in an empty state.
        using (var env = new LuaEnv(new BindingTable()))
            Assert.Equal("function", env.DoString(lua + "\nreturn type(LibVorn.Http.RequestGet)")[0]);

        Assert.StartsWith("---@meta", lua);
        string[] expected =
        [
            "---@class Game.GameMain",
            "---@field deviceId string (static) ",
            // A callback slot: its delegate's parameters, and it may be left empty.
            "---@field ConnectDel? fun(connection: any, success: boolean) ",
            "---@field ScrollDirection integer (read-only) ",
            // The fullest form is the function; the others are overloads.
            "---@overload fun(url: string, timeout?: integer)\nfunction LibVorn.Http.RequestGet(url, complete, timeout) end",
            "---@param anchorType? integer\n---@param isRefreshAll? boolean\nfunction LibVorn.ListView:SetCellCount(count, immediately, anchorType, isRefreshAll) end",
            "---@overload fun(self: Vorn.Color, obj: any): boolean",
            // Out parameters come back as further results; constructors are overloads of the class.
            "---@overload fun(): LibVorn.MsgHelper",
            // Extension methods are members of the objects they extend.
            "function Vorn.Transform:SetPosition(x, y, z) end",
            "function Vorn.RectTransform:SetSizeDelta(x, y) end",
        ];
        foreach (var text in expected) Assert.Contains(text, lua);
    }

    [Fact]
    public void The_reference_lists_every_class_with_forms_read_only_marks_and_descriptions()
    {
        var index = File.ReadAllText(Path.Combine(Docs, ApiCommand.ReferenceFile));
        // The index links every class into its namespace's page, by namespace and by task.
        Assert.Contains("[Vorn.Camera](script-api-vorn.md#vorncamera)", index);
        Assert.Contains("- **Audio**: [Vorn.AudioSource](script-api-vorn.md#vornaudiosource)", index);
        Assert.DoesNotContain("**Everything else**", index); // every class is under a task
        var md = string.Concat(Directory.GetFiles(Docs, "script-api-*.md").Order().Select(File.ReadAllText));
        foreach (var name in new[] { "Game.GameMain", "LibVorn.AssetMgr.VersionInfo", "LibVorn.UINameTable.BindPair", "Vorn.Image" })
            Assert.Contains($"\n## {name}\n", md);
        Assert.Contains("| `Instance` | static property, ro | `LibVorn.Scheduler` |", md);
        Assert.Contains("`.GetInt(key: string, defaultValue?: integer): integer`", md);
        Assert.Contains("No constructor: `LibVorn.Http()` raises \"LibVorn.Http does not have a constructor!\".", md);
        Assert.Contains("| `MiddleCenter` | static field, ro | `integer` | = 4 |", md); // an enum value with its number
        // Every row of our classes has a description (or, for an enum value, its number); .NET's own types
        // (the System.Numerics vectors) point at .NET's documentation instead.
        var ours = md.Split("\n## ").Where(section => !section.Contains(".NET's `System.", StringComparison.Ordinal)).ToList();
        Assert.Contains(ours, section => section.StartsWith("Vorn.Transform\n", StringComparison.Ordinal));
        Assert.DoesNotContain(ours.SelectMany(section => section.Split('\n')),
            l => l.StartsWith("| `", StringComparison.Ordinal) && l.EndsWith("|  |", StringComparison.Ordinal));
    }

    public sealed class Undocumented { public int count; public void Touch() { } }

    [Fact]
    public void A_member_without_a_description_fails_the_command_and_nothing_is_written()
    {
        var dir = Path.Combine(VornProcess.TempDir(), "out");
        var table = new BindingTable();
        table.Add<Undocumented>("Test.Undocumented", "count", "Touch");
        var errors = new StringWriter();
        Assert.Equal(1, ApiCommand.Run(table, dir, TextWriter.Null, errors));
        Assert.Contains("Vorn.Tests.ApiCommandTests.Undocumented.count", errors.ToString());
        Assert.Contains("Vorn.Tests.ApiCommandTests.Undocumented.Touch", errors.ToString());
        Assert.False(Directory.Exists(dir));

        // A description given where it is bound serves as well as a /// summary.
        table.Describe(typeof(Undocumented), new Dictionary<string, string> { ["count"] = "How many.", ["Touch"] = "Touches it." });
        Assert.Equal(0, ApiCommand.Run(table, dir, TextWriter.Null, errors));
        Assert.Contains("| `count` | field | `integer` | How many. |", File.ReadAllText(Path.Combine(dir, "script-api-test.md")));
    }
}
