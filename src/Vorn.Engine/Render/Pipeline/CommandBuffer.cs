namespace Vorn.Engine;

/// <summary>
/// A list of render commands recorded now and run later by <see cref="ScriptableRenderContext.ExecuteCommandBuffer"/>:
/// blits, temporary textures by property id, global textures and material floats. Taken from
/// <see cref="CommandBufferPool"/> and given back; its storage is kept between uses.
/// </summary>
public sealed class CommandBuffer
{
    internal enum Kind { Blit, GetTemporary, ReleaseTemporary, SetGlobalTexture, SetFloat }

    internal struct Command
    {
        public Kind Kind;
        public RenderTargetIdentifier Source, Destination;
        public Material Material;
        public int Pass, PropertyId;
        public RenderTextureDescriptor Descriptor;
        public float Value;
        public string Name;
    }

    internal readonly List<Command> Commands = new(32);

    /// <summary>The name shown for it in the record ("Post Effects").</summary>
    public string Name { get; set; } = "";

    /// <summary>Commands recorded.</summary>
    public int Count => Commands.Count;

    /// <summary>Forgets the recorded commands.</summary>
    public void Clear() => Commands.Clear();

    /// <summary>Copies source over all of destination.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination)
        => Commands.Add(new Command { Kind = Kind.Blit, Source = source, Destination = destination, Pass = -1 });

    /// <summary>Draws source over all of destination through a material's pass.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material material, int pass)
        => Commands.Add(new Command { Kind = Kind.Blit, Source = source, Destination = destination, Material = material, Pass = pass });

    /// <summary>Takes a temporary texture for the property id (freed when the camera's drawing ends if not released).</summary>
    public void GetTemporaryRT(int propertyId, RenderTextureDescriptor desc)
        => Commands.Add(new Command { Kind = Kind.GetTemporary, PropertyId = propertyId, Descriptor = desc });

    /// <summary>Takes a temporary texture of that size, depth, filter and format for the property id.</summary>
    public void GetTemporaryRT(int propertyId, int width, int height, int depthBuffer, FilterMode filter, RenderTextureFormat format)
        => GetTemporaryRT(propertyId, new RenderTextureDescriptor(width, height, format, depthBuffer, filter));

    /// <summary>Gives the property id's temporary texture back to the pool.</summary>
    public void ReleaseTemporaryRT(int propertyId)
        => Commands.Add(new Command { Kind = Kind.ReleaseTemporary, PropertyId = propertyId });

    /// <summary>Makes a target readable by every shader under the property id.</summary>
    public void SetGlobalTexture(int propertyId, RenderTargetIdentifier texture)
        => Commands.Add(new Command { Kind = Kind.SetGlobalTexture, PropertyId = propertyId, Source = texture });

    /// <summary>Makes a target readable by every shader under the name.</summary>
    public void SetGlobalTexture(string name, RenderTargetIdentifier texture) => SetGlobalTexture(Shader.PropertyToID(name), texture);

    /// <summary>Sets a material's float when the buffer runs.</summary>
    public void SetFloat(Material material, int propertyId, float value)
        => Commands.Add(new Command { Kind = Kind.SetFloat, Material = material, PropertyId = propertyId, Value = value });
}
