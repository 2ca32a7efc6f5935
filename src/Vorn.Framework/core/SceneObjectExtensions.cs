using Vorn.Engine;

namespace LibVorn;

/// <summary>Operations on scene objects that scripts call as the object's own methods.</summary>
public static class SceneObjectExtensions
{
    /// <summary>The object's component of that type, or a new one when it has none.</summary>
    public static Component GetOrAddComponent(this SceneObject obj, Type type)
        => obj.GetComponent(type) ?? obj.AddComponent(type);

    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Component
        => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    /// <summary>Whether the scene object has a component of the type.</summary>
    public static bool HasComponent(this SceneObject obj, Type type) => obj.GetComponent(type) is not null;

    /// <summary>Sets the layer of the object and of all its descendants.</summary>
    public static void SetLayerRecursively(this SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetLayerRecursively(layer);
    }
}
