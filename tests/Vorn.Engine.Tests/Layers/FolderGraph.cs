using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Vorn.Engine.Tests.Layers;

/// <summary>
/// Which engine folder's files use which folder's types, read from the sources with the compiler's semantic
/// model. A folder is a top-level folder of src/Vorn.Engine (its sub-folders belong to it), except that each
/// sub-folder of Render/ counts on its own (the render base, the pipeline, the world batcher, the volumes and
/// the two backends are separate layers); files at the root are "(root)".
/// </summary>
public static class FolderGraph
{
    /// <summary>
    /// The edges "from → to" with, for each, the "File.cs>Type" uses that make it, and the compiler's errors
    /// (none when every name was resolved, so that no use went unseen).
    /// </summary>
    public static (Dictionary<(string From, string To), SortedSet<string>> Edges, List<string> Errors) Measure(string engineFolder)
    {
        var files = Directory.EnumerateFiles(engineFolder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(engineFolder, f)).ToList();
        var options = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, path: f)).ToList();
        Compilation compilation = CSharpCompilation.Create("EngineForLayers", trees.Append(CSharpSyntaxTree.ParseText(ImplicitUsings, options)), References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        // The build's own source generators (JSON readers, native imports) complete the partial types.
        CSharpGeneratorDriver.Create(Generators()).WithUpdatedParseOptions(options)
            .RunGeneratorsAndUpdateCompilation(compilation, out compilation, out _);
        var edges = new Dictionary<(string, string), SortedSet<string>>();
        foreach (var tree in trees)
        {
            var model = compilation.GetSemanticModel(tree);
            string from = FolderOf(engineFolder, tree.FilePath);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var symbol = model.GetSymbolInfo(name).Symbol;
                var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
                while (type?.ContainingType is { } outer) type = outer;
                if (type is null || !SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, compilation.Assembly)) continue;
                foreach (var location in type.Locations)
                {
                    if (location.SourceTree?.FilePath is not { } path || !path.StartsWith(engineFolder, StringComparison.Ordinal)) continue; // generated parts
                    string to = FolderOf(engineFolder, path);
                    if (to == from) continue;
                    if (!edges.TryGetValue((from, to), out var uses)) edges[(from, to)] = uses = new SortedSet<string>(StringComparer.Ordinal);
                    uses.Add($"{Path.GetFileName(tree.FilePath)}>{type.Name}");
                }
            }
        }
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString()).ToList();
        return (edges, errors);
    }

    /// <summary>The usings the SDK adds to every file of the project (ImplicitUsings).</summary>
    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    /// <summary>The folder a source file counts in.</summary>
    public static string FolderOf(string engineFolder, string file)
    {
        var parts = Path.GetRelativePath(engineFolder, file).Split(Path.DirectorySeparatorChar, '/');
        if (parts.Length == 1) return "(root)";
        return parts[0] == "Render" && parts.Length > 2 ? "Render/" + parts[1] : parts[0];
    }

    private static bool IsBuildOutput(string engineFolder, string file)
    {
        var first = Path.GetRelativePath(engineFolder, file).Split(Path.DirectorySeparatorChar, '/')[0];
        return first is "bin" or "obj";
    }

    /// <summary>The source generators of the targeting pack the build uses (beside the running runtime).</summary>
    private static ISourceGenerator[] Generators()
    {
        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!; // …/shared/Microsoft.NETCore.App/<version>
        var packs = Path.GetFullPath(Path.Combine(runtime, "..", "..", "..", "packs", "Microsoft.NETCore.App.Ref"));
        var folder = Directory.GetDirectories(packs).OrderBy(d => Version.TryParse(Path.GetFileName(d), out var v) ? v : new Version())
            .Select(d => Path.Combine(d, "analyzers", "dotnet", "cs")).Last(Directory.Exists);
        return new[] { "System.Text.Json.SourceGeneration.dll", "Microsoft.Interop.LibraryImportGenerator.dll" }
            .SelectMany(n => new Microsoft.CodeAnalysis.Diagnostics.AnalyzerFileReference(Path.Combine(folder, n), AnalyzerLoader.Instance).GetGenerators(LanguageNames.CSharp))
            .ToArray();
    }

    /// <summary>Loads the generators' assemblies into the test's own context.</summary>
    private sealed class AnalyzerLoader : Microsoft.CodeAnalysis.IAnalyzerAssemblyLoader
    {
        public static readonly AnalyzerLoader Instance = new();
        public void AddDependencyLocation(string fullPath) { }
        public System.Reflection.Assembly LoadFromPath(string fullPath) => System.Reflection.Assembly.LoadFrom(fullPath);
    }

    /// <summary>The platform's assemblies and the engine's packages, all loaded beside the tests.</summary>
    private static List<MetadataReference> References()
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToHashSet();
        foreach (var dll in Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"))
            if (!Path.GetFileName(dll).StartsWith("Vorn.", StringComparison.Ordinal)) paths.Add(dll);
        return paths.Where(File.Exists).Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
    }
}
