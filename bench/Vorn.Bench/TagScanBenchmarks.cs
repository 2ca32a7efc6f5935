using System.Numerics;
using BenchmarkDotNet.Attributes;
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Bench;

/// <summary>
/// Rich text whose every character is a '&lt;' that no '&gt;' closes, against the same number of letters (the
/// reference): laid out by a text component (1,000,000 characters, its preferred width read) and by a paragraph
/// (one run at the paragraph's run limit, in lines of 100,000 units, so both make the same pieces). The tag
/// scan reading each '&lt;' once keeps the two sides near each other.
/// </summary>
[MemoryDiagnoser]
public class TagScanBenchmarks
{
    private const int TextLength = 1_000_000;
    private string _root;
    private Text _text;
    private LayoutRichText _rich;
    private readonly string _letters = new('a', TextLength), _opens = new('<', TextLength);

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, FixedFrameTime = 1 / 60.0 }, new HeadlessDevice(540, 960));
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        _text = Rect(canvas.Transform, "Text", 100, 100).SceneObject.AddComponent<Text>();
        _text.SupportRichText = true;
        _text.HorizontalOverflow = HorizontalOverflow.Overflow;

        var templates = Rect(canvas.Transform, "Templates", 0, 0);
        templates.SceneObject.SetActive(false);
        var template = Rect(templates, "Piece", 0, 0).SceneObject.AddComponent<Text>();
        template.SupportRichText = true;
        _rich = Rect(canvas.Transform, "Paragraph", 100_000, 1600).SceneObject.AddComponent<LayoutRichText>();
        _rich._textPrefab = template;
    }

    private static RectTransform Rect(Transform parent, string name, float w, float h)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Vorn.Engine.Engine.Shutdown();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private float TextWidth(string s)
    {
        _text.Content = "";
        _text.Content = s;
        return _text.PreferredWidth;
    }

    private float Paragraph(string s)
    {
        _rich.Clear();
        Lifecycle.RunDestroys();
        _rich.AddText(s[..LayoutRichText.MaxRunLength]);
        _rich.UpdateLayout();
        return _rich.Height;
    }

    /// <summary>A text component of 1,000,000 letters.</summary>
    [Benchmark(Baseline = true)]
    public float TextOfLetters() => TextWidth(_letters);

    /// <summary>A text component of 1,000,000 unclosed '&lt;'.</summary>
    [Benchmark]
    public float TextOfOpenTags() => TextWidth(_opens);

    /// <summary>A paragraph of one run of letters at the run limit.</summary>
    [Benchmark]
    public float ParagraphOfLetters() => Paragraph(_letters);

    /// <summary>A paragraph of one run of unclosed '&lt;' at the run limit.</summary>
    [Benchmark]
    public float ParagraphOfOpenTags() => Paragraph(_opens);
}
