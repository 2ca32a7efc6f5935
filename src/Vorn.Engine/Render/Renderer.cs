namespace Vorn.Engine;

/// <summary>
/// Something drawn in the scene outside the UI (sprites, meshes, particles): its sorting values, its
/// materials, how it interacts with sprite masks and how it takes part in shadows.
/// </summary>
/// <remarks>
/// <see cref="SharedMaterials"/> are the materials as assigned (shared with every renderer given them).
/// Reading <see cref="Materials"/> gives this renderer's own instances, copied from the shared ones the
/// first time they are read; from then on the renderer draws with its instances, so writing into them
/// changes this renderer only.
/// </remarks>
public class Renderer : Component
{
    /// <summary>Drawing order within the sorting layer: lower first.</summary>
    public int SortingOrder;
    /// <summary>The id of the renderer's sorting layer.</summary>
    public int SortingLayerID;
    /// <summary>The name of the renderer's sorting layer ("Default").</summary>
    public string SortingLayerName = "Default";
    /// <summary>How the renderer is clipped by sprite masks (0 none, 1 visible inside, 2 visible outside).</summary>
    public SpriteMaskInteraction MaskInteraction;
    /// <summary>How the renderer takes part in shadows (0 off, 1 on, 2 two-sided, 3 shadows only).</summary>
    public ShadowCastingMode ShadowCastingMode = ShadowCastingMode.On;
    /// <summary>Whether shadows of other renderers fall on this one.</summary>
    public bool ReceiveShadows = true;
    /// <summary>The materials as assigned, shared with other renderers (an empty list draws with the kind's default material).</summary>
    public Material[] SharedMaterials = [];

    private Material[] _instances;
    private Material[] _instancesMadeFrom;

    /// <summary>The shader a renderer of this kind draws with when it has no material.</summary>
    protected virtual string DefaultShaderName => Material.DefaultShaderName;

    /// <summary>The first shared material (setting it replaces the whole list with it).</summary>
    public Material SharedMaterial
    {
        get => SharedMaterials.Length > 0 ? SharedMaterials[0] : null;
        set => SharedMaterials = value is null ? [] : [value];
    }

    /// <summary>The renderer's own material instances, copied from the shared ones when first read; writing into them changes this renderer only.</summary>
    public Material[] Materials
    {
        get
        {
            if (_instances is null || !ReferenceEquals(_instancesMadeFrom, SharedMaterials))
            {
                var shared = SharedMaterials;
                var made = new Material[Math.Max(1, shared.Length)];
                for (int i = 0; i < made.Length; i++)
                    made[i] = i < shared.Length && shared[i] is not null ? new Material(shared[i]) { Name = shared[i].Name + " (Instance)" } : new Material(DefaultShaderName);
                _instances = made;
                _instancesMadeFrom = shared;
            }
            return _instances;
        }
        set
        {
            SharedMaterials = value ?? [];
            _instances = SharedMaterials.Length > 0 ? SharedMaterials : null;
            _instancesMadeFrom = SharedMaterials;
        }
    }

    /// <summary>The first of the renderer's own material instances (made when first read).</summary>
    public Material Material
    {
        get => Materials[0];
        set => Materials = value is null ? [] : [value];
    }

    /// <summary>Whether the renderer's own material instances were made (it then draws with them).</summary>
    public bool HasMaterialInstances => _instances is not null && ReferenceEquals(_instancesMadeFrom, SharedMaterials);

    /// <summary>The material drawn in slot <paramref name="index"/>: the instance once made, else the shared one (none: the default).</summary>
    public Material DrawMaterial(int index)
    {
        if (HasMaterialInstances) return index < _instances.Length ? _instances[index] : null;
        var shared = SharedMaterials;
        return index < shared.Length ? shared[index] : null;
    }
}
