using Vorn.Engine;

namespace LibVorn;

/// <summary>The framework's camera components, which scene and template files name by their full names ("LibVorn.UICamera").</summary>
public static class RenderComponentTypes
{
    public static void Register()
    {
        ComponentRegistry.Register<CameraRenderTexture>();
        ComponentRegistry.Register<UICamera>();
        ComponentRegistry.Register<GameNoLua.CameraFieldOfView>();
        ComponentRegistry.Register<CameraSafeArea>();
        ComponentRegistry.Register<WXInput>();
        ComponentRegistry.Register<TestPlay>();
        VolumeComponentTypes.Register<GameBloom>("LibVorn.GameBloom");
    }
}
