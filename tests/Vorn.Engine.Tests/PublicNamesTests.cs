using System.Reflection;

namespace Vorn.Engine.Tests;

/// <summary>
/// Scripts see the engine's public members under their C# names, so the whole public surface keeps one
/// casing rule, whether a member is a field or a property (which a script cannot tell): every type and every
/// member PascalCase.
/// </summary>
public sealed class PublicNamesTests
{
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void Every_public_engine_member_is_PascalCase()
    {
        var wrong = new List<string>();
        foreach (var type in typeof(SceneObject).Assembly.GetExportedTypes())
        {
            if (!char.IsUpper(type.Name[0])) wrong.Add($"type {type.FullName}");
            foreach (var m in type.GetMembers(Declared))
            {
                if (m is ConstructorInfo or Type || m.Name.StartsWith('<')) continue;
                if (m is MethodInfo { IsSpecialName: true } or FieldInfo { IsSpecialName: true }) continue; // accessors, operators, enum storage
                if (!char.IsUpper(m.Name[0])) wrong.Add($"{m.MemberType} {type.FullName}.{m.Name}");
            }
        }
        Assert.Empty(wrong);
    }
}
