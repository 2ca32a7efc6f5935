using LibVorn;
using Vorn.Engine;
using Vorn.Lua;

namespace Game;

/// <summary>Render textures, volumes and the camera helpers: one part of <see cref="ScriptBindings"/>.</summary>
internal static class RenderBindings
{
    public static void Add(BindingTable t)
    {
        // Engine render types under "Vorn.", with their whole public surface (cameras are among the component kinds).
        t.Add<RenderTexture>("Vorn.RenderTexture");
        t.Add<RenderTextureFormat>("Vorn.RenderTextureFormat");
        t.Add<FilterMode>("Vorn.FilterMode");
        t.Add<CameraRenderType>("Vorn.CameraRenderType");
        t.Add<CameraClearFlags>("Vorn.CameraClearFlags");
        t.Add<VolumeProfile>("Vorn.VolumeProfile", "AddComponent", "GetComponent", "Name");
        t.Add<VolumeComponent>("Vorn.VolumeComponent", "SetValue", "GetValue", "SetOverride", "Active", "IsActive");

        // The camera helpers.
        t.Add<UICamera>("LibVorn.UICamera", "Init");
        t.Add<CameraRenderTexture>("LibVorn.CameraRenderTexture",
            "Init", "UpdateRenderTexture", "Reset", "SetRawImage", "SavePng", "Play", "_rawImage", "_mount", "_width", "_height", "_speed");
    }
}
