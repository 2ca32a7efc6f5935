using System.Reflection;
using System.Runtime.CompilerServices;
using Vorn.Lua.Binding;

namespace Vorn.Lua;

/// <summary>
/// The classes a script state offers to scripts, under their full script names, with the members scripts
/// may reach. Build it once: every script state made from it shares its compiled members.
/// </summary>
public sealed class BindingTable
{
    private readonly List<TypeBinding> _classes = new();
    private readonly Dictionary<string, TypeBinding> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, TypeBinding> _byType = new();
    private readonly Dictionary<Type, TypeBinding> _runtime = new();
    private readonly Dictionary<string, List<MethodInfo>> _extensions = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), MethodGroup> _extensionGroups = new();
    private readonly Dictionary<(MethodBase, bool), Form> _forms = new();
    private readonly Dictionary<Type, (Getter, Setter, Func<object, int>)> _indexers = new();
    private readonly Dictionary<(Type, string), string> _descriptions = new();

    /// <summary>A table whose script states follow <paramref name="options"/> (none: <see cref="BindingOptions"/>' defaults).</summary>
    public BindingTable(BindingOptions options = null) => Options = options ?? new BindingOptions();

    /// <summary>Where print goes, what scripts may not construct, what a yielded number becomes.</summary>
    public BindingOptions Options { get; }

    internal object Gate { get; } = new();

    /// <summary>
    /// Binds <paramref name="type"/> under its full script name ("Game.GameMain", "LibVorn.AssetMgr.VersionInfo").
    /// <paramref name="members"/>: the public member names scripts may reach (every overload of a method name,
    /// fields, properties); none = every public member of the type and its base types. A listed name that
    /// reaches nothing scripts can use is refused (<see cref="ArgumentException"/>), so a misspelt binding
    /// fails where the table is built.
    /// </summary>
    public ClassBinding Add(Type type, string scriptName, params string[] members)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(scriptName) || scriptName.Split('.').Any(string.IsNullOrWhiteSpace))
            throw new ArgumentException($"'{scriptName}' is not a script name", nameof(scriptName));
        lock (Gate)
        {
            if (_byName.ContainsKey(scriptName)) throw new ArgumentException($"{scriptName} is bound twice", nameof(scriptName));
            var binding = new TypeBinding(this, type, scriptName, members);
            if (binding.Unresolved().ToList() is { Count: > 0 } missing)
                throw new ArgumentException(
                    $"{scriptName}: {type.FullName} has no public member scripts can reach named {string.Join(", ", missing.Select(n => $"'{n}'"))}",
                    nameof(members));
            _classes.Add(binding);
            _byName[scriptName] = binding;
            _byType.TryAdd(type, binding);
            _runtime.Clear(); // a runtime type may now find a nearer bound base
            return new ClassBinding(binding);
        }
    }

    public ClassBinding Add<T>(string scriptName, params string[] members) => Add(typeof(T), scriptName, members);

    /// <summary>
    /// Binds the named public static methods of an extension class as instance members of the type of their
    /// first parameter and of every type derived from it: <c>SetPosition(this Transform t, x, y, z)</c> becomes
    /// <c>transform:SetPosition(x, y, z)</c>. Bind the class itself to reach them as statics too.
    /// </summary>
    /// <remarks>
    /// No names: every extension method of the class. A listed name that reaches no public static method
    /// scripts can use is refused (<see cref="ArgumentException"/>), as <see cref="Add(Type, string, string[])"/> refuses one.
    /// </remarks>
    public void AddExtensions(Type extensionClass, params string[] members)
    {
        ArgumentNullException.ThrowIfNull(extensionClass);
        var names = members is { Length: > 0 } ? new HashSet<string>(members, StringComparer.Ordinal) : null;
        var methods = extensionClass.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => (names is null ? m.IsDefined(typeof(ExtensionAttribute)) : names.Contains(m.Name)) &&
                        m.GetParameters().Length > 0 && MemberCompiler.IsBindable(m))
            .ToList();
        if (names?.Where(n => methods.All(m => m.Name != n)).Order(StringComparer.Ordinal).ToList() is { Count: > 0 } missing)
            throw new ArgumentException(
                $"{extensionClass.FullName} has no public static method scripts can reach named {string.Join(", ", missing.Select(n => $"'{n}'"))}",
                nameof(members));
        lock (Gate)
        {
            foreach (var m in methods)
            {
                if (!_extensions.TryGetValue(m.Name, out var list)) _extensions[m.Name] = list = new List<MethodInfo>();
                if (!list.Contains(m)) list.Add(m);
            }
            _extensionGroups.Clear();
        }
    }

    /// <summary>
    /// What scripts reach through this table, read without compiling anything: every bound class by script
    /// name, with its constructor forms and its members (their forms, value types and read-only flags),
    /// extension methods among the members of the objects they extend. For reference documents and editors.
    /// </summary>
    public IReadOnlyList<BoundClassInfo> Describe()
    {
        lock (Gate) return BindingDescriber.Describe(this);
    }

    /// <summary>
    /// One-line descriptions (member name → text) of public members of <paramref name="type"/>, for reference
    /// documents; they serve every bound class that reaches those members, and members that override them.
    /// A name that <paramref name="type"/> does not have is refused.
    /// </summary>
    public void Describe(Type type, IReadOnlyDictionary<string, string> descriptions)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsConstructedGenericType) type = type.GetGenericTypeDefinition();
        lock (Gate)
            foreach (var (name, text) in descriptions)
            {
                if (type.GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).Length == 0)
                    throw new ArgumentException($"{type.FullName} has no public member named '{name}' to describe", nameof(descriptions));
                _descriptions[(type, name)] = text;
            }
    }

    /// <summary>The description given for a member named <paramref name="name"/> of <paramref name="type"/> or its bases; null if none.</summary>
    internal string DescriptionOf(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (_descriptions.TryGetValue((t.IsConstructedGenericType ? t.GetGenericTypeDefinition() : t, name), out var text)) return text;
        return null;
    }

    /// <summary>Every method bound as an extension.</summary>
    internal IReadOnlyList<MethodInfo> ExtensionMethods => _extensions.Values.SelectMany(l => l).ToList();

    /// <summary>The bound classes, outer names before nested ones.</summary>
    internal IReadOnlyList<TypeBinding> Classes
    {
        get { lock (Gate) return _classes.OrderBy(c => c.ScriptName.Count(ch => ch == '.')).ToList(); }
    }

    /// <summary>
    /// The binding that objects of <paramref name="runtimeType"/> use: the type's own, else its nearest bound
    /// base, else one made for it with every public member (of its nearest public type).
    /// </summary>
    internal TypeBinding ForRuntimeType(Type runtimeType)
    {
        lock (Gate)
        {
            if (_runtime.TryGetValue(runtimeType, out var found)) return found;
            for (var t = runtimeType; t is not null && found is null; t = t.BaseType) _byType.TryGetValue(t, out found);
            if (found is null)
            {
                var visible = runtimeType;
                while (!visible.IsVisible && visible.BaseType is not null) visible = visible.BaseType;
                found = new TypeBinding(this, visible, ScriptNameOf(visible), null);
            }
            _runtime[runtimeType] = found;
            return found;
        }
    }

    /// <summary>
    /// The names scripts may read on a class table (<paramref name="isStatic"/>: its statics and nested classes)
    /// or on objects of <paramref name="runtimeType"/> (their members and the extensions that reach them), for hints.
    /// </summary>
    internal List<string> NamesOn(TypeBinding binding, Type runtimeType, bool isStatic)
    {
        lock (Gate)
        {
            var names = binding.Names().ToList();
            if (isStatic) names.AddRange(ChildNames(binding.ScriptName));
            else
                names.AddRange(_extensions.Where(e => e.Value.Any(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(runtimeType)))
                    .Select(e => e.Key));
            return names;
        }
    }

    /// <summary>The next part of every bound name under <paramref name="prefix"/> ("Vorn" → "Text", "Camera", …).</summary>
    internal IEnumerable<string> ChildNames(string prefix)
    {
        lock (Gate)
            return _classes.Select(c => c.ScriptName)
                .Where(n => n.Length > prefix.Length + 1 && n.StartsWith(prefix, StringComparison.Ordinal) && n[prefix.Length] == '.')
                .Select(n => n[(prefix.Length + 1)..].Split('.')[0]).Distinct().ToList();
    }

    /// <summary>The script name of the bound class of <paramref name="type"/> or of its nearest bound base; null when none.</summary>
    internal string BoundNameOf(Type type)
    {
        lock (Gate)
        {
            for (var t = type; t is not null; t = t.BaseType)
                if (_byType.TryGetValue(t, out var b)) return b.ScriptName;
            return null;
        }
    }

    /// <summary>Extension methods named <paramref name="name"/> that apply to <paramref name="runtimeType"/>.</summary>
    internal MethodGroup ExtensionFor(Type runtimeType, string scriptTypeName, string name)
    {
        lock (Gate)
        {
            if (_extensionGroups.TryGetValue((runtimeType, name), out var group)) return group;
            if (_extensions.TryGetValue(name, out var list))
            {
                var forms = list.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(runtimeType))
                    .Select(m => FormOf(m, selfAtOne: false)).ToArray();
                if (forms.Length > 0) group = new MethodGroup(scriptTypeName + "." + name, forms);
            }
            _extensionGroups[(runtimeType, name)] = group;
            return group;
        }
    }

    /// <summary>One compiled form per method, shared by every binding that reaches it.</summary>
    internal Form FormOf(MethodBase m, bool selfAtOne)
    {
        lock (Gate)
        {
            if (!_forms.TryGetValue((m, selfAtOne), out var form))
                _forms[(m, selfAtOne)] = form = MemberCompiler.CompileForm(m, selfAtOne);
            return form;
        }
    }

    /// <summary>obj[i] for arrays and int-indexed lists (0-based); a null getter for other types.</summary>
    internal (Getter get, Setter set, Func<object, int> length) IndexerOf(Type type)
    {
        lock (Gate)
        {
            if (!_indexers.TryGetValue(type, out var indexer))
            {
                indexer = (null, null, null);
                if (type.IsArray || MemberCompiler.IntIndexer(type) is not null)
                {
                    var (get, set) = MemberCompiler.CompileIndexer(type, out var length);
                    if (get is not null) indexer = (get, set, length);
                }
                _indexers[type] = indexer;
            }
            return indexer;
        }
    }

    private static string ScriptNameOf(Type t) => (t.FullName ?? t.Name).Replace('+', '.');
}
