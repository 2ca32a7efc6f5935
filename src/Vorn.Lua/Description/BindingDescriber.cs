/*
 * Describe walks the table's classes and hands each to DescribeClass, which gathers the class's
 * own members first, then the extension methods that fit its type, then its constructors. FormOf
 * turns each method or constructor into the arguments a script passes and the values it gets back.
 * Own members must be gathered before extensions, because the hiding check reads the list built so
 * far. No state is kept between calls.
 */
using System.Reflection;
using Vorn.Lua.Binding;

namespace Vorn.Lua;

/// <summary>
/// Reads a binding table into <see cref="BoundClassInfo"/> records without compiling anything: the same
/// member selection the bound calls use, so the description is what scripts reach.
/// </summary>
internal static class BindingDescriber
{
    public static IReadOnlyList<BoundClassInfo> Describe(BindingTable table)
    {
        var extensions = table.ExtensionMethods;
        return table.Classes.OrderBy(c => c.ScriptName, StringComparer.Ordinal)
            .Select(c => DescribeClass(table, c, extensions)).ToList();
    }

    private static BoundClassInfo DescribeClass(BindingTable table, TypeBinding binding, IReadOnlyList<MethodInfo> extensions)
    {
        // Looked up under the declaring type, so an inherited member takes the description
        // recorded for the base class that declares it.
        string Description(string name, MemberInfo m) => table.DescriptionOf(m.DeclaringType, name);

        var members = new List<BoundMemberInfo>();
        foreach (var name in binding.Names().Order(StringComparer.Ordinal))
        {
            // A name can yield two entries, the static one first, since each side is selected
            // separately.
            foreach (var isStatic in new[] { true, false })
            {
                var (methods, data) = binding.Select(name, isStatic);
                // A list emptied by this filter becomes null, so methods[0] below is always valid
                // and the name can still be described as data.
                methods = methods?.Where(m => !TypeBinding.IsEveryObjects(m.DeclaringType)).ToList() is { Count: > 0 } own ? own : null;
                if (methods is not null)
                    members.Add(new BoundMemberInfo(name, BoundMemberKind.Method, isStatic, false, true, null, methods[0],
                        methods.Select(m => FormOf(m, skipFirst: false)).ToList(), Description(name, methods[0])));
                else if (data is not null)
                    members.Add(new BoundMemberInfo(name, data is FieldInfo ? BoundMemberKind.Field : BoundMemberKind.Property,
                        isStatic, false, !binding.IsWritable(data, name), data is FieldInfo f ? f.FieldType : ((PropertyInfo)data).PropertyType,
                        data, [], Description(name, data)));
            }
        }
        // Extension methods that objects of this class reach, unless one of its own members has the name.
        foreach (var group in extensions.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(binding.Type))
                     .GroupBy(m => m.Name).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            // Only instance members hide an extension; a static member of the same name leaves
            // both listed.
            if (members.Any(m => !m.IsStatic && m.Name == group.Key)) continue;
            members.Add(new BoundMemberInfo(group.Key, BoundMemberKind.Method, false, true, true, null, group.First(),
                group.Select(m => FormOf(m, skipFirst: true)).ToList(), Description(group.Key, group.First())));
        }

        var (constructors, defaultValue) = binding.SelectConstructors();
        var forms = constructors.Select(c => FormOf(c, skipFirst: false)).ToList();
        if (defaultValue) forms.Insert(0, new BoundFormInfo(null, [], [binding.Type]));
        return new BoundClassInfo(binding.ScriptName, binding.Type, forms, members);
    }

    /// <summary>The script's view of one method: the arguments it passes and the values it gets back.</summary>
    private static BoundFormInfo FormOf(MethodBase m, bool skipFirst)
    {
        var parameters = new List<BoundParameterInfo>();
        var results = new List<Type>();
        if (m is MethodInfo mi && mi.ReturnType != typeof(void)) results.Add(mi.ReturnType);
        else if (m is ConstructorInfo ci) results.Add(ci.DeclaringType);
        bool optional = false;
        foreach (var p in m.GetParameters().Skip(skipFirst ? 1 : 0))
        {
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType() : p.ParameterType;
            // An out parameter is only a result, a ref parameter is both argument and result, and
            // an in parameter only an argument: int F(string a, out bool b, ref long c) takes
            // string, long and returns int, bool, long.
            if (p.IsOut) { results.Add(type); continue; }
            if (p.IsDefined(typeof(ParamArrayAttribute)) && type.IsArray)
            {
                // Reported by element type: params int[] becomes a variadic int.
                parameters.Add(new BoundParameterInfo(p.Name, type.GetElementType(), true, true));
                break;
            }
            // Once one parameter is optional, each later one is marked so too, as arguments are
            // left out from the end.
            optional |= p.IsOptional;
            parameters.Add(new BoundParameterInfo(p.Name, type, optional, false));
            if (p.ParameterType.IsByRef && !p.IsIn) results.Add(type);
        }
        return new BoundFormInfo(m, parameters, results);
    }
}
