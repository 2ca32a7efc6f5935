using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A light shining on meshes drawn with the lit shader. A directional light shines along its object's
/// forward (+z turned by its rotation) everywhere at once; with <see cref="Shadows"/> on it casts
/// shadows from a shadow map drawn from its side before each camera. The first enabled directional
/// light lights the scene; <see cref="AmbientColor"/> lights every side evenly.
/// </summary>
public sealed class Light : Component
{
    private static readonly List<Light> All = new(4);

    /// <summary>What kind of light it is (directional lights are drawn).</summary>
    public LightType Type = LightType.Directional;
    /// <summary>The light's colour.</summary>
    public Color Color = Color.White;
    /// <summary>How strongly it shines (1 = its colour as is).</summary>
    public float Intensity = 1f;
    /// <summary>Whether it casts shadows.</summary>
    public bool Shadows = true;
    /// <summary>How dark its shadows are, 0 (none) to 1 (no light from it at all).</summary>
    public float ShadowStrength = 0.8f;
    /// <summary>How far from the camera shadows are drawn (world units); the camera's far plane when nearer.</summary>
    public float ShadowDistance = 30f;
    /// <summary>Width and height of the shadow map in pixels.</summary>
    public int ShadowResolution = 2048;

    /// <summary>The light falling on every side evenly, added to the lights' own.</summary>
    public static Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f, 1f);

    /// <summary>The direction the light travels, in the world.</summary>
    public Vector3 Direction => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));

    /// <summary>The light that lights the scene: the first enabled directional light, or null.</summary>
    public static Light Main
    {
        get
        {
            for (int i = 0; i < All.Count; i++)
                if (All[i].IsActiveAndEnabled && All[i].Type == LightType.Directional) return All[i];
            return null;
        }
    }

    protected internal override void OnEnabled() { if (!All.Contains(this)) All.Add(this); }
    protected internal override void OnDisabled() => All.Remove(this);
    protected internal override void OnDestroyed() => ShadowMaps.Release(this);

    /// <summary>Sets the ambient light back to its default (the engine shuts down).</summary>
    internal static void ResetAmbient() => AmbientColor = new Color(0.35f, 0.35f, 0.4f, 1f);
}
