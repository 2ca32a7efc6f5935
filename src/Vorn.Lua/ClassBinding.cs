using Vorn.Lua.Binding;

namespace Vorn.Lua;

/// <summary>One bound class, as returned by <see cref="BindingTable.Add(Type, string, string[])"/>.</summary>
public sealed class ClassBinding
{
    private readonly TypeBinding _binding;

    internal ClassBinding(TypeBinding binding) => _binding = binding;

    public Type Type => _binding.Type;
    public string ScriptName => _binding.ScriptName;

    /// <summary>Scripts may read these members but not write them, even where C# could.</summary>
    public ClassBinding ReadOnly(params string[] members)
    {
        foreach (var m in members) _binding.MarkReadOnly(m);
        return this;
    }

}
