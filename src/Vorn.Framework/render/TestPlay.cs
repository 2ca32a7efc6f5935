using Vorn.Engine;

namespace LibVorn;

/// <summary>A list of scene objects kept for trying things out; no behaviour.</summary>
public sealed class TestPlay : Component
{
    public List<SceneObject> objList = new();
}
