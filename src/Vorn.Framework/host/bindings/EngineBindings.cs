using System.Numerics;
using Vorn.Engine;
using Vorn.Lua;

namespace Game;

public static partial class ScriptBindings
{
    /// <summary>Engine types scripts use directly, with their whole public surface, under "Vorn.".</summary>
    static partial void AddEngine(BindingTable t)
    {
        t.Add<SceneObject>("Vorn.SceneObject");
        t.Add<Transform>("Vorn.Transform");
        t.Add<Component>("Vorn.Component");
        t.Add<TextAsset>("Vorn.TextAsset");
        t.Add<Texture2D>("Vorn.Texture2D");
        t.Add<Sprite>("Vorn.Sprite");
        t.Add<Font>("Vorn.Font");
        t.Add<Material>("Vorn.Material");
        t.Add<Shader>("Vorn.Shader");
        t.Add<WebRequest>("Vorn.WebRequest");
        t.Add<Routine>("Vorn.Routine");
        t.Add<WaitForSeconds>("Vorn.WaitForSeconds");
        t.Add<WaitForRealSeconds>("Vorn.WaitForRealSeconds");
        t.Add<Rect>("Vorn.Rect");
        t.Add<Vector2>("Vorn.Vector2");
        t.Add<Vector3>("Vorn.Vector3");
        t.Add<Vector4>("Vorn.Vector4");
        t.Add<Quaternion>("Vorn.Quaternion");
        t.Add(typeof(EngineTime), "Vorn.Time");
        t.Add(typeof(ScreenInfo), "Vorn.Screen");
        t.Add(typeof(SystemInfo), "Vorn.SystemInfo");
        t.Add(typeof(AppInfo), "Vorn.Application");
        t.Add(typeof(Scenes), "Vorn.Scenes");
    }
}
