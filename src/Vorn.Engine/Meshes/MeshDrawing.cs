using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Draws the mesh renderers for each camera. Before the camera begins, the scene's light (the first
/// enabled directional one) draws the shadow map when it casts shadows: an orthographic view from the
/// light's side fitted around what the camera sees up to the light's shadow distance, stretched towards
/// the light so every caster in reach is in it. Casting modes: 0 not in the shadow pass, 1 in it with
/// back faces culled, 2 in it with no faces culled, 3 in it but not drawn in colour. Then, in the camera,
/// every renderer its culling mask shows and whose box is in view draws each sub-mesh with its slot's
/// material, after setting the stencil test from that material's "_StencilComp" and "_Stencil".
/// </summary>
internal static class MeshDrawing
{
    private static readonly EnabledSet<MeshRenderer> All = new(32);
    private static readonly CameraDrawer Drawer = new("meshes", DrawOrder.Meshes, Draw, ShadowPass);

    /// <summary>An enabled mesh renderer, or null when there is none.</summary>
    public static MeshRenderer AnyEnabled => All.Count > 0 ? All[0] : null;

    public static void Add(MeshRenderer r)
    {
        All.Add(r);
        Rendering.AddDrawer(Drawer);
    }

    public static void Remove(MeshRenderer r) => All.Remove(r);

    private static bool Shows(Camera cam, MeshRenderer r)
        => r.IsActiveAndEnabled && EngineObject.IsAlive(r.Mesh) && (cam.CullingMask & (1 << (r.SceneObject.Layer & 31))) != 0;

    /// <summary>Sets the camera's lighting and, when the light casts shadows onto something, draws its shadow map.</summary>
    private static void ShadowPass(Camera cam, RectInt viewport)
    {
        var backend = Rendering.Backend;
        var light = Light.Main;
        var ambient = Light.AmbientColor;
        if (light is null)
        {
            backend.SetLighting(new SceneLighting(Vector3.UnitZ, Color.Black, ambient, null, Matrix4x4.Identity, 0));
            return;
        }
        var dir = light.Direction;
        var lightColor = new Color(light.Color.R * light.Intensity, light.Color.G * light.Intensity, light.Color.B * light.Intensity, 1);
        bool anyCaster = false, anyReceiver = false;
        for (int i = 0; i < All.Count; i++)
        {
            var r = All[i];
            if (!Shows(cam, r)) continue;
            anyCaster |= r.ShadowCastingMode != ShadowCastingMode.Off;
            anyReceiver |= r.ReceiveShadows && r.ShadowCastingMode != ShadowCastingMode.ShadowsOnly;
        }
        float strength = Math.Clamp(light.ShadowStrength, 0, 1);
        if (!light.Shadows || strength <= 0 || !anyCaster || !anyReceiver)
        {
            backend.SetLighting(new SceneLighting(dir, lightColor, ambient, null, Matrix4x4.Identity, 0));
            return;
        }

        var lightVp = FitShadowView(cam, viewport, light, dir);
        var map = ShadowMaps.For(light);
        backend.SetLighting(new SceneLighting(dir, lightColor, ambient, map, lightVp, strength));
        backend.BeginShadowPass(map);
        for (int i = 0; i < All.Count; i++)
        {
            var r = All[i];
            if (!Shows(cam, r) || r.ShadowCastingMode == ShadowCastingMode.Off) continue;
            var model = r.Transform.LocalToWorldMatrix;
            if (!r.Mesh.Bounds.Transformed(model).IsSeenBy(lightVp)) continue;
            var cull = r.ShadowCastingMode == ShadowCastingMode.TwoSided ? CullMode.None : CullMode.Back;
            for (int s = 0; s < r.Mesh.SubMeshCount; s++)
                backend.DrawMesh(new MeshDraw(r.Mesh, s, model, lightVp, r.DrawMaterial(s), r.SceneObject.Name, cull, false));
        }
        backend.EndShadowPass();
    }

    /// <summary>Draws the renderers the camera sees, in colour.</summary>
    private static void Draw(Camera cam, Matrix4x4 viewProjection)
    {
        var backend = Rendering.Backend;
        bool stencilSet = false;
        for (int i = 0; i < All.Count; i++)
        {
            var r = All[i];
            if (!Shows(cam, r) || r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var model = r.Transform.LocalToWorldMatrix;
            if (!r.Mesh.Bounds.Transformed(model).IsSeenBy(viewProjection)) continue;
            for (int s = 0; s < r.Mesh.SubMeshCount; s++)
            {
                var material = r.DrawMaterial(s);
                var comp = MaterialStencil.Compare(material);
                backend.SetStencilTest(comp, MaterialStencil.Reference(material));
                stencilSet |= comp != CompareFunction.Always;
                backend.DrawMesh(new MeshDraw(r.Mesh, s, model, viewProjection, material, r.SceneObject.Name, CullMode.Back, r.ReceiveShadows));
            }
        }
        if (stencilSet) backend.SetStencilTest(CompareFunction.Always, 0);
    }

    /// <summary>
    /// The light's world-to-clip matrix: x and y fit around the camera's view up to the shadow distance, as
    /// seen along the light; depth reaches from the casters nearest the light to the far side of that view.
    /// </summary>
    internal static Matrix4x4 FitShadowView(Camera cam, RectInt viewport, Light light, Vector3 dir)
    {
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        float near = Math.Max(0.01f, cam.NearClipPlane);
        float far = Math.Max(near + 0.01f, Math.Min(cam.FarClipPlane, light.ShadowDistance));
        float aspect = (float)viewport.Width / Math.Max(1, viewport.Height);
        var camWorld = cam.Transform.LocalToWorldMatrix;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Span<float> depths = [near, far];
        foreach (var d in depths)
        {
            float hh = cam.Orthographic ? cam.OrthographicSize : d * MathF.Tan(Math.Clamp(cam.FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
            float hw = hh * aspect;
            for (int k = 0; k < 4; k++)
            {
                var local = new Vector3((k & 1) == 0 ? -hw : hw, (k & 2) == 0 ? -hh : hh, d);
                var p = Vector3.Transform(Vector3.Transform(local, camWorld), view);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        // View space looks along -z: a point's distance towards the light's travel is -z.
        float nearest = -max.Z, farthest = -min.Z;
        for (int i = 0; i < All.Count; i++)
        {
            var r = All[i];
            if (!Shows(cam, r) || r.ShadowCastingMode == ShadowCastingMode.Off) continue;
            var b = r.WorldBounds.Transformed(view);
            // Only casters whose shadow can fall into the view stretch it towards the light.
            if (b.Max.X < min.X || b.Min.X > max.X || b.Max.Y < min.Y || b.Min.Y > max.Y) continue;
            nearest = Math.Min(nearest, -b.Max.Z);
        }
        // A little margin on every side so casters at the edge are not cut.
        var pad = (max - min) * 0.02f + new Vector3(0.05f);
        return view * Matrix4x4.CreateOrthographicOffCenter(min.X - pad.X, max.X + pad.X, min.Y - pad.Y, max.Y + pad.Y, nearest - 1f, farthest + 1f);
    }
}
