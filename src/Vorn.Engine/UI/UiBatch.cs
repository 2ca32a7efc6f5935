namespace Vorn.Engine.UI;

/// <summary>One draw call: triangles (three vertices each) that share a texture and a material (and so its shader).</summary>
public readonly record struct UiBatch(Texture2D Texture, Material Material, int Start, int Count);
