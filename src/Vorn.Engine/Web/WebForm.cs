using System.Text;

namespace Vorn.Engine;

/// <summary>
/// The fields of a form POST, in the order they were added, sent URL-encoded
/// ("application/x-www-form-urlencoded": name=value pairs joined by "&amp;").
/// </summary>
public sealed class WebForm
{
    /// <summary>The form's content type ("application/x-www-form-urlencoded").</summary>
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = new();

    /// <summary>The form's fields in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Adds a name and value to the form.</summary>
    public void AddField(string name, string value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a form field needs a name", nameof(name));
        _fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
    }

    /// <summary>Adds a name and value to the form.</summary>
    public void AddField(string name, long value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The URL-encoded body (UTF-8).</summary>
    public byte[] Encode() => Encoding.UTF8.GetBytes(EncodeText(_fields));

    internal static string EncodeText(IEnumerable<KeyValuePair<string, string>> fields)
        => string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value ?? "")));
}
