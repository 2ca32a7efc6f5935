namespace Vorn.Engine;

/// <summary>
/// How a stencil test compares the reference with what the stencil holds; the numbers are those a
/// material's "_StencilComp" gives (0 and <see cref="Always"/> mean no test).
/// </summary>
public enum CompareFunction
{
    /// <summary>No test (as <see cref="Always"/>).</summary>
    Disabled = 0,
    /// <summary>Never passes.</summary>
    Never = 1,
    /// <summary>Passes where the reference is less than the stencil.</summary>
    Less = 2,
    /// <summary>Passes where the stencil equals the reference.</summary>
    Equal = 3,
    /// <summary>Passes where the reference is less than or equal to the stencil.</summary>
    LessEqual = 4,
    /// <summary>Passes where the reference is greater than the stencil.</summary>
    Greater = 5,
    /// <summary>Passes where the stencil differs from the reference.</summary>
    NotEqual = 6,
    /// <summary>Passes where the reference is greater than or equal to the stencil.</summary>
    GreaterEqual = 7,
    /// <summary>Always passes: no test.</summary>
    Always = 8,
}
