using Vorn.Lua;

namespace Vorn.Cli.Api;

/// <summary>
/// What a binding table offers scripts, ready to be written out: the classes, each member's description,
/// and the Lua types of values. Built from <see cref="BindingTable.Describe"/>, so the documents say
/// exactly what was bound.
/// </summary>
internal sealed class ScriptApi
{
    private readonly MemberDocs _docs = new();

    public ScriptApi(BindingTable table)
    {
        Classes = table.Describe();
        Types = new LuaTypeNames(Classes);
    }

    public IReadOnlyList<BoundClassInfo> Classes { get; }
    public LuaTypeNames Types { get; }

    /// <summary>Whether the class is one of .NET's own (its members are described by .NET's documentation).</summary>
    public static bool IsForeign(BoundClassInfo c) => !MemberDocs.IsOurs(c.Type);

    public string Description(BoundClassInfo c) => _docs.Of(c.Type);

    /// <summary>The member's one-line description: the one given where it is bound, else its /// summary; null when it has none.</summary>
    public string Description(BoundMemberInfo m) => m.Description ?? _docs.Of(m);

    /// <summary>
    /// Our members that scripts reach and that have no description (enum values excepted), by the C# member that needs the
    /// <c>///</c> summary ("Vorn.Engine.Component.enabled"), each once however many classes inherit it.
    /// </summary>
    public IEnumerable<string> Undescribed() =>
        (from c in Classes
         from m in c.Members
         where MemberDocs.IsOurs(m.Member) && !IsEnumValue(m) && Description(m) is null
         select MemberDocs.CSharpName(m.Member))
        .Distinct().Order(StringComparer.Ordinal);

    /// <summary>A value of an enum: shown with its number, described by its enum's summary.</summary>
    public static bool IsEnumValue(BoundMemberInfo m) => m.Member is System.Reflection.FieldInfo { IsLiteral: true } f && f.FieldType.IsEnum;

    /// <summary>One form as a script calls it: "(url: string, timeout?: integer): string".</summary>
    public string Signature(BoundFormInfo form)
    {
        var args = string.Join(", ", form.Parameters.Select(p => p.IsVariadic
            ? $"...: {Types.Of(p.Type)}"
            : $"{LuaTypeNames.Name(p.Name)}{(p.IsOptional ? "?" : "")}: {Types.Of(p.Type)}"));
        return "(" + args + ")" + (form.Results.Count == 0 ? "" : ": " + string.Join(", ", form.Results.Select(Types.Of)));
    }
}
