namespace Vorn.Lua;

/// <summary>The classes a script state offers to scripts, with the members scripts may reach.</summary>
public sealed class BindingTable
{
    public ClassBinding Add(Type type, string scriptName, params string[] members) => throw new NotImplementedException();
    public ClassBinding Add<T>(string scriptName, params string[] members) => Add(typeof(T), scriptName, members);
    public void AddExtensions(Type extensionClass, params string[] members) => throw new NotImplementedException();
}
