namespace Vorn.Engine;

/// <summary>
/// Runs command buffers for the camera being drawn: resolves targets (textures, temporaries by property
/// id, the camera's colour target), checks shader passes, and sends blits to the device. Temporary
/// textures not released by the buffers go back to the pool when the camera's drawing ends.
/// </summary>
public sealed class ScriptableRenderContext
{
    private readonly Dictionary<int, RenderTexture> _temporaries = new(32);
    private readonly List<int> _ended = new(32);
    private RenderTexture _cameraTarget;

    internal void BeginCamera(RenderTexture cameraTarget) => _cameraTarget = cameraTarget;

    /// <summary>Gives back what the camera's buffers did not release.</summary>
    internal void EndCamera()
    {
        _ended.Clear();
        foreach (var id in _temporaries.Keys) _ended.Add(id);
        foreach (var id in _ended) RenderTexturePool.Release(_temporaries[id]);
        _temporaries.Clear();
        _cameraTarget = null;
    }

    /// <summary>The temporary texture the property id holds in the camera being drawn, or null.</summary>
    public RenderTexture TemporaryOf(int propertyId) => _temporaries.TryGetValue(propertyId, out var t) ? t : null;

    /// <summary>Runs the buffer's commands now, in order; a bad command is logged and skipped.</summary>
    public void ExecuteCommandBuffer(CommandBuffer cmd)
    {
        if (cmd is null) return;
        var backend = Rendering.Backend;
        foreach (var c in cmd.Commands)
        {
            switch (c.Kind)
            {
                case CommandBuffer.Kind.GetTemporary:
                    if (_temporaries.Remove(c.PropertyId, out var old)) RenderTexturePool.Release(old);
                    try
                    {
                        var got = RenderTexturePool.Get(c.Descriptor);
                        got.Name = Shader.PropertyName(c.PropertyId);
                        _temporaries[c.PropertyId] = got;
                    }
                    catch (ArgumentOutOfRangeException e) { Log.Error("RENDER: " + e.Message.Split(" (Parameter")[0]); }
                    break;
                case CommandBuffer.Kind.ReleaseTemporary:
                    if (_temporaries.Remove(c.PropertyId, out var t)) RenderTexturePool.Release(t);
                    break;
                case CommandBuffer.Kind.SetGlobalTexture:
                    if (Resolve(c.Source, out var g) && g is not null) Shader.SetGlobalTexture(c.PropertyId, g);
                    break;
                case CommandBuffer.Kind.SetFloat:
                    c.Material?.SetFloat(c.PropertyId, c.Value);
                    break;
                case CommandBuffer.Kind.Blit:
                    if (!Resolve(c.Source, out var src) || !Resolve(c.Destination, out var dst)) break;
                    if (src is null) { Log.Error($"RENDER: {cmd.Name}: a blit cannot read the screen"); break; }
                    if (c.Material is not null && c.Pass >= 0)
                    {
                        var shader = c.Material.Shader;
                        int passes = shader?.PassCount ?? 1;
                        if (c.Pass >= passes)
                        {
                            Log.Error($"RENDER: the shader '{c.Material.ShaderName}' has no pass {c.Pass} (it has {passes})");
                            break;
                        }
                    }
                    backend.Blit(src, dst, c.Material, c.Material is null ? -1 : Math.Max(0, c.Pass));
                    break;
            }
        }
    }

    private bool Resolve(RenderTargetIdentifier id, out RenderTexture texture)
    {
        if (id.IsCameraTarget) { texture = _cameraTarget; return true; }
        if (id.Texture is not null) { texture = id.Texture; return EngineObject.IsAlive(texture); }
        if (_temporaries.TryGetValue(id.PropertyId, out texture)) return true;
        Log.Error($"RENDER: no temporary texture is held for '{Shader.PropertyName(id.PropertyId)}'");
        return false;
    }
}
