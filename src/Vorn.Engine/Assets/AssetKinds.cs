using Vorn.Engine.UI;

namespace Vorn.Engine;

public static class AssetKinds
{
    /// <summary>The engine type an asset of this kind loads as.</summary>
    public static Type ObjectType(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Font => typeof(Font),
        AssetKind.Template => typeof(Template),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Manifest => typeof(BundleManifest),
        AssetKind.AnimationClip => typeof(AnimationClip),
        AssetKind.AnimatorController => typeof(AnimatorController),
        AssetKind.Model => typeof(Model),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Whether an asset of this kind can be loaded as <paramref name="requested"/>: its own type or a base
    /// of it (null and <see cref="EngineObject"/> take anything), and textures also as sprites.
    /// </summary>
    public static bool Serves(AssetKind kind, Type requested)
        => requested is null || requested.IsAssignableFrom(ObjectType(kind))
           || (kind == AssetKind.Texture && requested == typeof(Sprite));

    /// <summary>The index's name of a kind ("text", "texture", ...).</summary>
    public static string IndexName(AssetKind kind) => kind.ToString().ToLowerInvariant();

    public static bool TryParseIndexName(string name, out AssetKind kind)
        => Enum.TryParse(name, ignoreCase: true, out kind) && Enum.IsDefined(kind);
}
