namespace Vorn.Engine.UI;

/// <summary>Base of the mesh effects on a graphic: changing a value rebuilds the graphic's mesh; a disabled effect leaves the mesh alone.</summary>
public abstract class MeshEffect : Component, IMeshEffect
{
    protected Graphic graphic => GetComponent<Graphic>();

    protected void Changed() => graphic?.SetMeshDirty();

    protected internal override void OnEnabled() => Changed();
    protected internal override void OnDisabled() => Changed();

    /// <summary>Changes the element's vertex list before it is drawn.</summary>
    public void ModifyMesh(VertexList vh)
    {
        if (!IsActiveAndEnabled) return;
        Apply(vh);
    }

    protected abstract void Apply(VertexList vh);
}
