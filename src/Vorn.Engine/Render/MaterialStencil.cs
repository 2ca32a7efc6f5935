namespace Vorn.Engine;

/// <summary>The stencil test a material asks for through its "_StencilComp" (a <see cref="CompareFunction"/> number) and "_Stencil" (the reference).</summary>
internal static class MaterialStencil
{
    public const string CompareProperty = "_StencilComp", ReferenceProperty = "_Stencil";

    /// <summary>The material's compare function; none, 0 or a number that names none: <see cref="CompareFunction.Always"/> (no test).</summary>
    public static CompareFunction Compare(Material material)
    {
        if (material is null || !material.HasProperty(CompareProperty)) return CompareFunction.Always;
        int n = material.GetInt(CompareProperty);
        return n is >= (int)CompareFunction.Never and <= (int)CompareFunction.Always ? (CompareFunction)n : CompareFunction.Always;
    }

    /// <summary>The material's stencil reference (0 when it has none).</summary>
    public static int Reference(Material material) => material?.GetInt(ReferenceProperty) ?? 0;
}
