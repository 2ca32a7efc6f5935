namespace Vorn.Engine.UI;

/// <summary>A component that reshapes its graphic's vertex list every time the graphic's mesh is rebuilt.</summary>
public interface IMeshEffect
{
    void ModifyMesh(VertexList vh);
}
