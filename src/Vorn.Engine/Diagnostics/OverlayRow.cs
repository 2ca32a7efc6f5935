using System.Text;

namespace Vorn.Engine;

/// <summary>One row of overlay text, kept as a string and as the zero-terminated UTF-8 a native font call takes.</summary>
public sealed class OverlayRow
{
    public OverlayRow(string text)
    {
        Text = text ?? "";
        Utf8 = new byte[Encoding.UTF8.GetByteCount(Text) + 1];
        Encoding.UTF8.GetBytes(Text, Utf8);
    }

    public string Text { get; }
    public byte[] Utf8 { get; }
}
