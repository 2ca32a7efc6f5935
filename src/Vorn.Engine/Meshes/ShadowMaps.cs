namespace Vorn.Engine;

/// <summary>The shadow map of each light that casts shadows: made when first needed, kept while its size holds.</summary>
internal static class ShadowMaps
{
    private static readonly Dictionary<Light, RenderTexture> Maps = new();

    /// <summary>The light's shadow map at its resolution (clamped to what the GPU takes).</summary>
    public static RenderTexture For(Light light)
    {
        int size = Math.Clamp(light.ShadowResolution, 16, Math.Min(8192, Rendering.Backend.MaxTextureSize));
        if (Maps.TryGetValue(light, out var map) && EngineObject.IsAlive(map) && map.Width == size) return map;
        if (map is not null) EngineObject.DestroyImmediate(map);
        // Depth is only tested here (the map keeps it packed in its colour): 16 bits of it and no stencil.
        map = new RenderTexture(new RenderTextureDescriptor(size, size, RenderTextureFormat.Default, 16, FilterMode.Point), stencil: false) { Name = "Shadow map" };
        Maps[light] = map;
        return map;
    }

    /// <summary>Frees a light's map (the light is destroyed).</summary>
    public static void Release(Light light)
    {
        if (Maps.Remove(light, out var map)) EngineObject.DestroyImmediate(map);
    }

    /// <summary>Frees every map (the engine shuts down).</summary>
    public static void Clear()
    {
        foreach (var map in Maps.Values) EngineObject.DestroyImmediate(map);
        Maps.Clear();
    }
}
