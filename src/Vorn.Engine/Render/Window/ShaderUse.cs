namespace Vorn.Engine;

/// <summary>What a material's shader pass is compiled for, which decides what stands in for a stage it leaves empty.</summary>
internal enum ShaderUse
{
    /// <summary>Textured, vertex-coloured quads (the UI, sprites, blits): an empty stage is raylib's default one.</summary>
    Flat,
    /// <summary>Meshes: an empty stage is the lit mesh shader's.</summary>
    Lit,
}
