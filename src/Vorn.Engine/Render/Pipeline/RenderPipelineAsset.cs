namespace Vorn.Engine;

/// <summary>The pipeline's settings: the renderer features every camera runs, in order.</summary>
public sealed class RenderPipelineAsset
{
    private readonly List<ScriptableRendererFeature> _features = new();

    /// <summary>The features, in the order they add passes.</summary>
    public IReadOnlyList<ScriptableRendererFeature> RendererFeatures => _features;

    /// <summary>Adds a feature and creates its passes.</summary>
    public void AddFeature(ScriptableRendererFeature feature)
    {
        if (feature is null || _features.Contains(feature)) return;
        feature.Create();
        _features.Add(feature);
    }

    /// <summary>Removes a feature.</summary>
    public bool RemoveFeature(ScriptableRendererFeature feature) => _features.Remove(feature);

    /// <summary>The first feature of that name, or null.</summary>
    public ScriptableRendererFeature FindFeature(string featureName)
    {
        foreach (var f in _features) if (f.Name == featureName) return f;
        return null;
    }
}
