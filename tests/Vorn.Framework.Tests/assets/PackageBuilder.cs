using System.Text;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>
/// A small set of bundles as the content build makes them: "assets/ui.ab" (a template "Hero" and a
/// text) that needs "assets/common.ab" (a text), the manifest bundle, and "version.ab" listing them.
/// </summary>
internal sealed class PackageBuilder
{
    public const string Hero = """{ "name": "Hero", "children": [ { "name": "Sword" } ] }""";

    public TestContent.Written Ui, Common, Manifest;
    public string VersionFile;

    public static AssetBundleWriter UiWriter(string title = "welcome")
    {
        var w = new AssetBundleWriter("assets/ui.ab");
        w.Add("Assets/UI/Hero.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(Hero));
        w.Add("Assets/UI/title.txt", AssetKind.Text, Encoding.UTF8.GetBytes(title));
        return w;
    }

    public static AssetBundleWriter CommonWriter(string text = "shared") => TestContent.Texts("assets/common.ab", ("Assets/Common/shared.txt", text));

    /// <summary>Writes the bundles and the version bundle into <paramref name="folder"/>.</summary>
    public static PackageBuilder Write(string folder, int version = 1, string uiTitle = "welcome", string commonText = "shared", string extraListLines = "")
    {
        var p = new PackageBuilder
        {
            Ui = TestContent.Write(folder, UiWriter(uiTitle)),
            Common = TestContent.Write(folder, CommonWriter(commonText)),
            Manifest = TestContent.WriteManifest(folder, ("assets/ui.ab", ["assets/common.ab"]), ("assets/common.ab", [])),
        };
        p.VersionFile = TestContent.WriteVersion(folder, version, [p.Ui, p.Common, p.Manifest], extraListLines);
        return p;
    }
}
