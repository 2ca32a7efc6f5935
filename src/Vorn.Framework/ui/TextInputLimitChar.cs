using System.Text;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVornNoLua;

/// <summary>
/// Limits a text field beside it by a weighted count: an ASCII character weighs one half, any other UTF-16
/// unit one (a character outside the basic plane, two units, weighs two and is never cut in half).
/// Optionally keeps Chinese characters only (U+4E00 to U+9FA5). Set up in the scene; it trims the text on
/// every change, without raising the change again.
/// </summary>
public sealed class TextInputLimitChar : Component
{
    public int _maxCharacters = 7;
    public bool _isChinese;
    public InputField _textInput;

    protected override void OnCreated()
    {
        _textInput = GetComponent<InputField>();
        if (_textInput is null) return;
        _textInput.CharacterLimit = 2 * _maxCharacters; // ASCII-only text can reach the weighted limit
        _textInput.OnValueChanged.AddListener(_ => Trim());
    }

    private void Trim()
    {
        if (_textInput is null) return;
        var text = _textInput.Text;
        var s = ChineseTrim(LengthTrim(text));
        if (s != text) _textInput.SetTextWithoutNotify(s);
    }

    internal string LengthTrim(string t)
    {
        if (_maxCharacters <= 0) return t;
        double sum = 0;
        Span<byte> utf8 = stackalloc byte[4];
        int kept = 0;
        while (kept < t.Length)
        {
            // A surrogate pair weighs one per half and is kept or dropped whole, never cut in two.
            int units = char.IsSurrogatePair(t, kept) ? 2 : 1;
            if (units == 2) sum += 2;
            else
            {
                // One unit encoded alone: a lone surrogate becomes the 3-byte replacement character.
                int n = Encoding.UTF8.GetBytes([t[kept]], utf8);
                sum += n == 1 && utf8[0] <= 176 ? 0.5 : 1;
            }
            if (sum > _maxCharacters) break;
            kept += units;
        }
        return kept == t.Length ? t : t[..kept];
    }

    internal string ChineseTrim(string t)
    {
        if (!_isChinese) return t;
        var result = new StringBuilder(t.Length);
        foreach (char c in t)
            if (c >= '\u4E00' && c <= '\u9FA5') result.Append(c);
        return result.ToString();
    }
}
