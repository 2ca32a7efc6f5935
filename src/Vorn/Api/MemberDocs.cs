using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Vorn.Lua;

namespace Vorn.Cli.Api;

/// <summary>
/// The one-line descriptions of bound members: the <c>&lt;summary&gt;</c> of each member's <c>///</c> comment,
/// read from the XML documentation file the compiler writes beside each of our assemblies. Members of .NET's
/// own types (System.Numerics vectors) are described by .NET's documentation, not here.
/// </summary>
internal sealed partial class MemberDocs
{
    private readonly Dictionary<string, string> _summaries = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _loaded = new();

    /// <summary>Whether the member belongs to one of our assemblies (and so must have a description).</summary>
    public static bool IsOurs(MemberInfo m) => (m.DeclaringType ?? (Type)m).Assembly.GetName().Name!.StartsWith("Vorn", StringComparison.Ordinal);

    /// <summary>The description of a class: its type's summary, or null.</summary>
    public string Of(Type type) => Summary(type, "T:" + TypeId(type));

    /// <summary>The description of a bound member: the summary of its fullest form that has one, or null.</summary>
    public string Of(BoundMemberInfo member)
    {
        if (member.Kind != BoundMemberKind.Method) return Of(member.Member);
        foreach (var form in member.Forms.OrderByDescending(f => f.Parameters.Count))
            if (form.Method is { } m && Of(m) is { } s) return s;
        return null;
    }

    /// <summary>The summary of one member, or of the member it overrides.</summary>
    public string Of(MemberInfo m)
    {
        for (var member = m; member is not null; member = Overridden(member))
            if (Summary(member.DeclaringType, Id(member)) is { } s) return s;
        return null;
    }

    private static MemberInfo Overridden(MemberInfo m) => m switch
    {
        MethodInfo mi when mi.GetBaseDefinition() is var b && b != mi => b,
        PropertyInfo p when p.GetMethod is { } g && g.GetBaseDefinition() is var b && b != g =>
            b.DeclaringType!.GetProperty(p.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly),
        _ => null,
    };

    private string Summary(Type owner, string id)
    {
        if (owner is null) return null;
        Load(owner.Assembly);
        return _summaries.GetValueOrDefault(id);
    }

    private void Load(Assembly assembly)
    {
        if (!_loaded.Add(assembly) || string.IsNullOrEmpty(assembly.Location)) return;
        var file = Path.ChangeExtension(assembly.Location, ".xml");
        if (!File.Exists(file)) return;
        foreach (var member in XDocument.Load(file).Descendants("member"))
            if (member.Attribute("name")?.Value is { } name && member.Element("summary") is { } summary && OneLine(summary) is { Length: > 0 } text)
                _summaries[name] = text;
    }

    /// <summary>The summary as one line of plain text: references by their short names, code as `code`.</summary>
    private static string OneLine(XElement summary)
    {
        var sb = new StringBuilder();
        foreach (var node in summary.Nodes()) Append(sb, node);
        return Spaces().Replace(sb.ToString(), " ").Trim();
    }

    private static void Append(StringBuilder sb, XNode node)
    {
        switch (node)
        {
            case XText t: sb.Append(t.Value); break;
            case XElement { Name.LocalName: "see" or "seealso" } e:
                var target = e.Attribute("cref")?.Value ?? e.Attribute("langword")?.Value ?? e.Attribute("href")?.Value ?? "";
                sb.Append('`').Append(e.Value is { Length: > 0 } v ? v : ShortName(target)).Append('`');
                break;
            case XElement { Name.LocalName: "paramref" or "typeparamref" } e: sb.Append('`').Append(e.Attribute("name")?.Value).Append('`'); break;
            case XElement { Name.LocalName: "c" } e: sb.Append('`').Append(e.Value).Append('`'); break;
            case XElement e: foreach (var n in e.Nodes()) Append(sb, n); break;
        }
    }

    /// <summary>"M:Vorn.Engine.Transform.SetParent(Vorn.Engine.Transform)" → "Transform.SetParent".</summary>
    private static string ShortName(string cref)
    {
        var name = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        if (name.IndexOf('(') is var paren and >= 0) name = name[..paren];
        var parts = name.Split('.');
        return cref.StartsWith("T:", StringComparison.Ordinal) || parts.Length < 2 ? parts[^1] : parts[^2] + "." + parts[^1];
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    // ---- Documentation ids, as the compiler writes them ----

    private static string Id(MemberInfo m) => Definition(m) switch
    {
        Type t => "T:" + TypeId(t),
        FieldInfo f => "F:" + TypeId(f.DeclaringType) + "." + f.Name,
        PropertyInfo p => "P:" + TypeId(p.DeclaringType) + "." + p.Name,
        MethodBase mb => "M:" + TypeId(mb.DeclaringType) + "." + (mb is ConstructorInfo ? "#ctor" : mb.Name) +
                         (mb.IsGenericMethod ? "``" + mb.GetGenericArguments().Length : "") + Parameters(mb),
        _ => null,
    };

    /// <summary>A member of a constructed generic type (UiEvent&lt;bool&gt;) as declared on its definition.</summary>
    private static MemberInfo Definition(MemberInfo m)
    {
        if (m.DeclaringType is not { IsConstructedGenericType: true } t) return m;
        return t.GetGenericTypeDefinition().GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .First(d => d.MetadataToken == m.MetadataToken && d.Module == m.Module);
    }

    /// <summary>The C# name of the member that holds a description ("Vorn.Engine.UI.UiEvent`1.AddListener").</summary>
    public static string CSharpName(MemberInfo m)
    {
        var d = Definition(m);
        return TypeId(d.DeclaringType) + "." + d.Name;
    }

    private static string Parameters(MethodBase m)
    {
        var ps = m.GetParameters();
        return ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => ParameterId(p.ParameterType))) + ")";
    }

    private static string TypeId(Type t) => (t.IsNested ? TypeId(t.DeclaringType) + "." + t.Name : t.Namespace + "." + t.Name);

    private static string ParameterId(Type t)
    {
        if (t.IsByRef) return ParameterId(t.GetElementType()) + "@";
        if (t.IsArray) return ParameterId(t.GetElementType()) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (t.IsGenericParameter) return (t.DeclaringMethod is not null ? "``" : "`") + t.GenericParameterPosition;
        if (!t.IsGenericType) return TypeId(t);
        var definition = t.GetGenericTypeDefinition();
        var name = TypeId(definition);
        name = name[..name.IndexOf('`')];
        return name + "{" + string.Join(",", t.GetGenericArguments().Select(ParameterId)) + "}";
    }
}
