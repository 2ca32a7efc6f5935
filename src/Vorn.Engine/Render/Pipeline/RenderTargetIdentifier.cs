namespace Vorn.Engine;

/// <summary>A target a command names: a render texture, a temporary texture by property id, or the camera's own colour target.</summary>
public readonly struct RenderTargetIdentifier
{
    private RenderTargetIdentifier(RenderTexture texture, int id, bool camera) { Texture = texture; PropertyId = id; IsCameraTarget = camera; }

    /// <summary>The render texture named, or null.</summary>
    public RenderTexture Texture { get; }
    /// <summary>The temporary texture's property id, or -1.</summary>
    public int PropertyId { get; }
    /// <summary>Whether it names the colour target of the camera being drawn.</summary>
    public bool IsCameraTarget { get; }

    /// <summary>The colour target of the camera being drawn.</summary>
    public static RenderTargetIdentifier CameraTarget => new(null, -1, true);

    public static implicit operator RenderTargetIdentifier(RenderTexture texture) => new(texture, -1, false);
    public static implicit operator RenderTargetIdentifier(int propertyId) => new(null, propertyId, false);
}
