using System.Reflection;

namespace Vorn.Lua.Binding;

/// <summary>
/// One bound type: its script name and the members scripts may reach. Members are looked up and
/// compiled on first use, then kept for every script state that uses the same binding table.
/// </summary>
internal sealed class TypeBinding
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private readonly HashSet<string> _members; // null: every public member
    private readonly HashSet<string> _readOnly = new(StringComparer.Ordinal);
    private readonly BindingTable _table;
    private readonly Dictionary<string, BoundMember> _instance = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BoundMember> _static = new(StringComparer.Ordinal);
    private MethodGroup _constructor;
    private bool _constructorResolved;

    public TypeBinding(BindingTable table, Type type, string scriptName, string[] members)
    {
        _table = table;
        Type = type;
        ScriptName = scriptName;
        _members = members is { Length: > 0 } ? new HashSet<string>(members, StringComparer.Ordinal) : null;
    }

    public Type Type { get; }
    public string ScriptName { get; }

    /// <summary>Guards the lazily filled caches: several script states may bind on several threads.</summary>
    private object Gate => _table.Gate;

    /// <summary>Refuses script writes to <paramref name="name"/>; state made after this sees it read-only.</summary>
    public void MarkReadOnly(string name)
    {
        lock (Gate)
        {
            _readOnly.Add(name);
            _instance.Remove(name);
            _static.Remove(name);
        }
    }

    /// <summary>Listed names that reach no member scripts can use (misspelt, not public, or of a type Lua cannot hold).</summary>
    public IEnumerable<string> Unresolved() =>
        _members?.Where(n => !Reaches(n, isStatic: true) && !Reaches(n, isStatic: false)).Order(StringComparer.Ordinal) ?? Enumerable.Empty<string>();

    /// <summary>
    /// The names scripts may use on this class: the listed ones, or every public field, property and method
    /// (without accessors, operators, what the compiler writes for records and what every .NET object has,
    /// such as ToString).
    /// </summary>
    public IEnumerable<string> Names() => _members ?? Type.GetMembers(InstanceFlags | StaticFlags)
        .Where(m => m is FieldInfo { IsSpecialName: false } or PropertyInfo || m is MethodInfo { IsSpecialName: false })
        .Where(m => !m.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
        .Where(m => !IsEveryObjects(m is MethodInfo mi ? mi.GetBaseDefinition().DeclaringType : m.DeclaringType))
        .Select(m => m.Name).Distinct();

    /// <summary>Whether a member comes from what every .NET object has (object, ValueType, Enum).</summary>
    public static bool IsEveryObjects(Type declaring) =>
        declaring == typeof(object) || declaring == typeof(ValueType) || declaring == typeof(Enum);

    public bool Exposes(string name) => _members is null || _members.Contains(name);

    public BoundMember ResolveStatic(string name) => Resolve(name, isStatic: true);
    public BoundMember ResolveInstance(string name) => Resolve(name, isStatic: false);

    private BoundMember Resolve(string name, bool isStatic)
    {
        if (!Exposes(name)) return null;
        lock (Gate)
        {
            var cache = isStatic ? _static : _instance;
            if (cache.TryGetValue(name, out var member)) return member;
            member = Build(name, isStatic);
            cache[name] = member;
            return member;
        }
    }

    private BoundMember Build(string name, bool isStatic)
    {
        var (methods, data) = Select(name, isStatic);
        var fullName = ScriptName + "." + name;
        if (methods is not null)
        {
            var forms = methods.Select(m => _table.FormOf(m, selfAtOne: !isStatic)).ToArray();
            return new MethodGroup(fullName, forms);
        }
        if (data is null) return null;
        return new FieldAccess(fullName, MemberCompiler.CompileGetter(data), IsWritable(data, name)
            ? () => MemberCompiler.CompileSetter(data)
            : null);
    }

    /// <summary>What <paramref name="name"/> reaches: the methods of its forms, or one field or property, or nothing.</summary>
    public (List<MethodInfo> Methods, MemberInfo Data) Select(string name, bool isStatic)
    {
        var found = Type.GetMember(name, MemberTypes.Field | MemberTypes.Property | MemberTypes.Method,
            isStatic ? StaticFlags : InstanceFlags);
        if (found.Length == 0) return (null, null);

        var methods = found.OfType<MethodInfo>().Where(MemberCompiler.IsBindable).ToList();
        if (methods.Count > 0) return (MostDerived(methods).ToList(), null);

        // A field or property; with hiding ("new"), the most derived declaration wins.
        var data = found.Where(m => m is FieldInfo || m is PropertyInfo { GetMethod.IsPublic: true } p && p.GetIndexParameters().Length == 0)
            .OrderByDescending(m => Depth(m.DeclaringType)).FirstOrDefault();
        return data is null || !HasBindableType(data) ? (null, null) : (null, data);
    }

    private bool Reaches(string name, bool isStatic) => Select(name, isStatic) is var (m, d) && (m is not null || d is not null);

    /// <summary>Whether scripts may write the field or property.</summary>
    public bool IsWritable(MemberInfo data, string name) => Writable(data) && !_readOnly.Contains(name);

    /// <summary>Public constructors; null when scripts cannot construct the type.</summary>
    public MethodGroup Constructor
    {
        get
        {
            lock (Gate)
            {
                if (_constructorResolved) return _constructor;
                _constructorResolved = true;
                var (constructors, defaultValue) = SelectConstructors();
                var forms = constructors.Select(c => MemberCompiler.CompileForm(c, selfAtOne: false)).ToList();
                if (defaultValue) forms.Insert(0, MemberCompiler.CompileDefaultValue(Type));
                if (forms.Count > 0) _constructor = new MethodGroup(ScriptName, forms.ToArray());
                return _constructor;
            }
        }
    }

    /// <summary>
    /// The constructors scripts may call, and whether a value type's default value comes first (a value type
    /// without a parameterless constructor). Classes the table's options mark as never constructed (the
    /// engine's components, which are added to scene objects), abstract and static classes, interfaces and
    /// delegates have no constructor.
    /// </summary>
    public (List<ConstructorInfo> Constructors, bool DefaultValue) SelectConstructors()
    {
        if (Type.IsAbstract || Type.IsInterface || _table.Options.NeverConstructed(Type) ||
            typeof(Delegate).IsAssignableFrom(Type)) return ([], false);
        var constructors = Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(MemberCompiler.IsBindable).ToList();
        return (constructors, Type.IsValueType && !constructors.Any(c => c.GetParameters().Length == 0));
    }

    private static bool HasBindableType(MemberInfo m) =>
        Marshalling.ValueKinds.IsBindable(m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType) &&
        !(m is PropertyInfo { PropertyType.IsByRef: true });

    private static bool Writable(MemberInfo m) => m switch
    {
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        PropertyInfo p => p.SetMethod is { IsPublic: true },
        _ => false,
    };

    /// <summary>Drops a base method hidden by a derived one with the same parameters.</summary>
    private static IEnumerable<MethodInfo> MostDerived(List<MethodInfo> methods)
    {
        if (methods.Count == 1) return methods;
        return methods
            .GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name)))
            .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First());
    }

    private static int Depth(Type t)
    {
        int d = 0;
        for (; t is not null; t = t.BaseType) d++;
        return d;
    }
}
