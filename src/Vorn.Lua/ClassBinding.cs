namespace Vorn.Lua;

/// <summary>One bound class: its script name and the members scripts may reach.</summary>
public sealed class ClassBinding
{
    public ClassBinding ReadOnly(params string[] members) => throw new NotImplementedException();
}
