namespace Vorn.Engine.Tests.Render;

public sealed class MaterialStencilTests
{
    [Theory]
    [InlineData(null, CompareFunction.Always)]   // no "_StencilComp": no test
    [InlineData(0, CompareFunction.Always)]
    [InlineData(1, CompareFunction.Never)]
    [InlineData(3, CompareFunction.Equal)]
    [InlineData(6, CompareFunction.NotEqual)]
    [InlineData(8, CompareFunction.Always)]
    [InlineData(9, CompareFunction.Always)]      // a number that names no function is no test, not a GL enum past GL_ALWAYS
    [InlineData(-1, CompareFunction.Always)]
    public void A_materials_stencil_number_is_read_as_a_compare_function(int? number, CompareFunction expected)
    {
        var m = new Material("Vorn/Default");
        if (number is int n) m.SetInt("_StencilComp", n);
        m.SetInt("_Stencil", 5);
        Assert.Equal(expected, MaterialStencil.Compare(m));
        Assert.Equal(5, MaterialStencil.Reference(m));
    }
}
