using System.Reflection;

namespace Vorn.Engine.Tests;

/// <summary>
/// Scripts see the engine's public members under their C# names, so the whole public surface keeps one
/// casing rule: types, methods, properties, events and constants PascalCase; other fields camelCase.
/// </summary>
public sealed class PublicNamesTests
{
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void Every_public_engine_member_follows_the_casing_rule()
    {
        var wrong = new List<string>();
        foreach (var type in typeof(SceneObject).Assembly.GetExportedTypes())
        {
            if (!char.IsUpper(type.Name[0])) wrong.Add($"type {type.FullName}");
            foreach (var m in type.GetMembers(Declared))
            {
                if (m is ConstructorInfo or Type || m.Name.StartsWith('<')) continue;
                if (m is MethodInfo { IsSpecialName: true } or FieldInfo { IsSpecialName: true }) continue; // accessors, operators, enum storage
                bool camel = char.IsLower(m.Name[0]);
                bool ok = m switch
                {
                    FieldInfo f when type.IsEnum || f.IsLiteral || (f.IsStatic && f.IsInitOnly) => !camel,
                    FieldInfo => camel,
                    _ => !camel,
                };
                if (!ok) wrong.Add($"{m.MemberType} {type.FullName}.{m.Name}");
            }
        }
        Assert.Empty(wrong);
    }
}
