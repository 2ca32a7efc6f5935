using System.Text.Json.Serialization;
using Vorn.Engine;

namespace LibVorn;

/// <summary>One renderer feature of game.json's "renderFeatures": its kind and the resource path of its shader.</summary>
public sealed class RenderFeatureSettings
{
    /// <summary>The feature's kind: "Bloom".</summary>
    [JsonPropertyName("feature")] public string Feature { get; init; } = "";
    /// <summary>The resource path of its shader (a .shader file under Resources/, without the extension).</summary>
    [JsonPropertyName("shader")] public string Shader { get; init; } = "";

    /// <summary>Puts the listed features on the render pipeline (an unknown kind is logged and skipped).</summary>
    public static void Apply(IReadOnlyList<RenderFeatureSettings> features)
    {
        if (features is null) return;
        foreach (var f in features)
        {
            if (f?.Feature != "Bloom")
            {
                Log.Error($"game.json renderFeatures: unknown feature '{f?.Feature}' (known: Bloom)");
                continue;
            }
            Vorn.Engine.Shader shader = null;
            if (!string.IsNullOrEmpty(f.Shader))
            {
                try { shader = BuiltinResources.Load<Vorn.Engine.Shader>(f.Shader); }
                catch (InvalidDataException e) { Log.Error($"Shader '{f.Shader}' could not be read: {e.Message}"); }
            }
            var feature = new GameBloomSRF();
            feature.settings.shader = shader;
            RenderPipeline.Asset.AddFeature(feature);
        }
    }
}
