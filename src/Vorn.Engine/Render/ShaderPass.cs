namespace Vorn.Engine;

/// <summary>One pass of a shader: GLSL vertex and fragment sources (empty = the default one of that stage).</summary>
public sealed record ShaderPass(string VertexSource, string FragmentSource);
