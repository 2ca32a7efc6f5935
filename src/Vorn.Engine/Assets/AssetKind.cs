namespace Vorn.Engine;

/// <summary>What an asset stored in a bundle is; the index of a bundle names one per asset.</summary>
public enum AssetKind
{
    /// <summary>Any bytes, read as a <see cref="TextAsset"/>.</summary>
    Text,
    /// <summary>A PNG (or JPEG, BMP, GIF) image, read as a <see cref="Texture2D"/>, or as a whole-texture <see cref="Sprite"/>.</summary>
    Texture,
    /// <summary>A TTF or OTF file, read as a <see cref="Font"/>.</summary>
    Font,
    /// <summary>An object tree (the scene-file format), read as a <see cref="Template"/>.</summary>
    Template,
    /// <summary>JSON: a shader name and named numbers and vectors, read as a <see cref="Material"/>.</summary>
    Material,
    /// <summary>JSON: a shader name and its vertex and fragment sources, read as a <see cref="Shader"/>.</summary>
    Shader,
    /// <summary>A WAV or OGG (Vorbis) file, read as an <see cref="AudioClip"/>.</summary>
    Audio,
    /// <summary>JSON: every bundle's direct dependencies, read as a <see cref="BundleManifest"/>.</summary>
    Manifest,
    /// <summary>JSON: keyframe tracks (".anim"), read as an <see cref="AnimationClip"/>; its sprites come from the same bundle.</summary>
    AnimationClip,
    /// <summary>JSON: states and their clips (".controller"), read as an <see cref="AnimatorController"/>; its clips come from the same bundle.</summary>
    AnimatorController,
    /// <summary>A glTF (".glb", ".gltf") or OBJ file, read as a <see cref="Vorn.Engine.Model"/>.</summary>
    Model,
}
