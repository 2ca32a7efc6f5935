namespace Vorn.Lua.Binding;

/// <summary>A member scripts can reach, named as scripts see it ("LibVorn.Http.RequestGet").</summary>
internal abstract class BoundMember(string fullName)
{
    public string FullName { get; } = fullName;
}
