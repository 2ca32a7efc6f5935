using System.Text;

namespace Vorn.Engine;

/// <summary>A named blob of bytes (a script, a data file); text is its UTF-8 reading.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string _text;

    public TextAsset(string name, byte[] bytes) { Name = name; _bytes = bytes ?? []; }

    /// <summary>The raw bytes. Callers that change bytes must copy them first.</summary>
    public byte[] Bytes => _bytes;
    /// <summary>The asset's bytes as UTF-8 text.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes);
}
