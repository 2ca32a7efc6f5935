/*
 * Parses each .cs file under src/ outside bin and obj by syntax alone, without compiling, and
 * compares the types it declares with its file name. The test finds src/ through RepositoryRoot,
 * gathers the misfits in one list and asserts once at the end, so a failure names them together.
 */
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Vorn.Engine.Tests.Layers;

/// <summary>
/// Every source file of src/ holds one top-level type, named for it: "Name.cs", a part of a partial type
/// "Name.Part.cs", a generic type beside its non-generic namesake "NameOfT.cs".
/// </summary>
public sealed class SourceFilesTests
{
    [Fact]
    public void Each_source_file_holds_one_top_level_type_named_for_it()
    {
        var src = Path.Combine(RepositoryRoot(), "src");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, file);
            if (rel.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj")) continue;
            // Descends into namespaces but not into types, so nested types are not counted.
            // Namespace declarations are members too: the switch turns them into null and the
            // filter drops them.
            var types = CSharpSyntaxTree.ParseText(File.ReadAllText(file)).GetCompilationUnitRoot()
                .DescendantNodes(n => n is CompilationUnitSyntax or BaseNamespaceDeclarationSyntax)
                .OfType<MemberDeclarationSyntax>()
                .Select(m => m switch
                {
                    TypeDeclarationSyntax { TypeParameterList: not null } t => t.Identifier.Text + "OfT",
                    BaseTypeDeclarationSyntax t => t.Identifier.Text,
                    DelegateDeclarationSyntax { TypeParameterList: not null } d => d.Identifier.Text + "OfT",
                    DelegateDeclarationSyntax d => d.Identifier.Text,
                    _ => null,
                })
                .Where(n => n is not null).ToList();
            string stem = Path.GetFileNameWithoutExtension(file).Split('.')[0];
            // Foo.Part.cs has the stem Foo. A generic type Foo is listed as FooOfT, which fits
            // both Foo.cs and FooOfT.cs.
            bool named = types.Count == 1 && (types[0] == stem || types[0] == stem + "OfT");
            // A file that declares no type, such as one of global usings, passes.
            if (types.Count > 0 && !named) wrong.Add($"{rel}: {string.Join(", ", types)}");
        }
        Assert.True(wrong.Count == 0, "files not holding one type named for them:\n" + string.Join("\n", wrong));
    }

    private static string RepositoryRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Vorn.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }
}
