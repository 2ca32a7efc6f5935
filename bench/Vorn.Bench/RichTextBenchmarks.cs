using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Bench;

/// <summary>
/// A chat paragraph of 2,000 characters (Latin and Chinese, plain, bold and coloured runs) laid out by
/// <see cref="LayoutRichText"/> in a 900-unit line on a fitted canvas: clearing the last paragraph, cutting
/// the runs into lines, creating every piece's text object from the template and placing them. The reference
/// is the engine's own text wrapping of the same text in one text object made from the same template:
/// copying it, setting the text and wrapping it at the same width. Both sides leave the meshes to the draw.
/// </summary>
[MemoryDiagnoser]
public class RichTextBenchmarks
{
    private const float LineWidth = 900;
    private string _root;
    private LayoutRichText _rich;
    private Text _template;
    private RectTransform _referenceParent;
    private readonly List<(string Text, LayoutRichText.TextAttr Attr)> _runs = new();
    private string _whole;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, FixedFrameTime = 1 / 60.0 }, new HeadlessDevice(540, 960));
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasFitter>();

        var templates = Rect(canvas.Transform, "Templates", 0, 0);
        templates.SceneObject.SetActive(false);
        _template = Rect(templates, "Piece", 0, 0).SceneObject.AddComponent<Text>();
        _template.FontSize = 32;
        _template.RaycastTarget = false;

        _rich = Rect(canvas.Transform, "Paragraph", LineWidth, 1600).SceneObject.AddComponent<LayoutRichText>();
        _rich._textPrefab = _template;
        _referenceParent = Rect(canvas.Transform, "Reference", LineWidth, 1600);

        var bold = new LayoutRichText.TextAttr { hasStyle = true, fontStyle = FontStyle.Bold };
        var gold = new LayoutRichText.TextAttr { hasColor = true, color = new Color(1, 0.8f, 0.2f) };
        string[] latin = ["Ann: are you coming tonight? ", "the raid starts at nine, bring potions ", "ok see you there "];
        string[] chinese = ["你好，明天见！", "好的，我们九点开始。", "记得带药水。"];
        var whole = new StringBuilder();
        int visible = 0;
        for (int i = 0; visible < 2000; i++)
        {
            (string s, LayoutRichText.TextAttr a) run = (i % 4) switch
            {
                0 => (latin[i / 4 % latin.Length], null),
                1 => ("<b>" + chinese[i / 4 % chinese.Length] + "</b> ", bold),
                2 => ("<color=#80c0ff>" + latin[(i / 4 + 1) % latin.Length] + "</color>", gold),
                _ => (chinese[(i / 4 + 2) % chinese.Length] + " ", null),
            };
            _runs.Add(run);
            whole.Append(run.s);
            visible += VisibleLength(run.s);
        }
        _whole = whole.ToString();
        Layout();
        Reference();
        Console.WriteLine($"// {visible} characters in {_runs.Count} runs: {_rich._lineIndex + 1} lines, "
                          + $"{_rich.Transform.ChildCount} text objects; the reference wraps to {_rich.Height:F0} vs {ReferenceHeight():F0} units");
    }

    private static int VisibleLength(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '<') { i = s.IndexOf('>', i); continue; }
            n++;
        }
        return n;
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

    /// <summary>The paragraph cleared and built again: runs cut into lines, one text object per piece, placed.</summary>
    [Benchmark]
    public float Layout()
    {
        _rich.Clear();
        Lifecycle.RunDestroys();
        for (int i = 0; i < _runs.Count; i++) _rich.AddText(_runs[i].Text, _runs[i].Attr);
        _rich.UpdateLayout();
        Lifecycle.RunStarts();
        return _rich.Height;
    }

    private Text _reference;

    /// <summary>The same text in one text object copied from the template and wrapped by the engine at the same width.</summary>
    [Benchmark(Baseline = true)]
    public float Reference()
    {
        if (_reference is not null) EngineObject.Destroy(_reference.SceneObject);
        Lifecycle.RunDestroys();
        var o = SceneObjectCopy.Instantiate(_template.SceneObject, _referenceParent);
        o.SetActive(true);
        _reference = o.GetComponent<Text>();
        var rt = _reference.RectTransform;
        rt.SizeDelta = new Vector2(LineWidth, 1600);
        _reference.Content = _whole;
        float h = _reference.PreferredHeight;
        Lifecycle.RunStarts();
        return h;
    }

    private float ReferenceHeight() => _reference.PreferredHeight;
}
