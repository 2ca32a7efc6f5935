using Vorn.Lua.Marshalling;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Binding;

/// <summary>
/// Every form of one member name (overloads, optional parameters). A call picks the form that fits the
/// Lua arguments: a form whose parameter count equals the argument count first, then the one whose
/// parameters match the Lua types most exactly, then the one declared first.
/// </summary>
internal sealed class MethodGroup : BoundMember
{
    private readonly Form[] _forms;
    private readonly Form _single;

    public MethodGroup(string fullName, Form[] forms) : base(fullName)
    {
        _forms = forms;
        _single = forms.Length == 1 ? forms[0] : null;
    }

    public IReadOnlyList<Form> Forms => _forms;

    /// <summary>The fixed "invalid arguments to Class.Member!" and, on a second line, what was passed and the forms that exist.</summary>
    public string MismatchMessage(LuaEnv env, IntPtr L, int argc)
    {
        string detail;
        try { detail = MismatchText.Of(env, L, argc, _forms); }
        catch (Exception) { detail = null; } // the fixed text is enough
        return $"invalid arguments to {FullName}!" + (detail is null ? "" : "\n" + detail);
    }

    /// <summary>Calls the form that fits the <paramref name="argc"/> Lua arguments on the stack; returns the number of results.</summary>
    public int Invoke(LuaEnv env, IntPtr L, int argc)
    {
        // A C function is promised LUA_MINSTACK free slots; long argument lists need more for the results.
        if (argc > LUA_MINSTACK / 2 && lua_checkstack(L, LUA_MINSTACK) == 0) throw new InvalidOperationException("Lua stack overflow");
        var form = _single;
        if (form is null) form = Select(env, L, argc);
        else if (argc < form.MinArgs || argc > form.MaxArgs) form = null;
        if (form is null) throw new ArgMismatch();
        return form.Invoke(env, L, argc);
    }

    private Form Select(LuaEnv env, IntPtr L, int argc)
    {
        Form best = null;
        int bestKey = -1;
        foreach (var f in _forms)
        {
            int score = f.Score(env, L, argc);
            if (score < 0) continue;
            // Using every parameter without defaults outweighs any type score.
            int key = (f.FullArgs == argc ? 1 << 20 : 0) + score;
            if (key > bestKey) { best = f; bestKey = key; }
        }
        return best;
    }
}
