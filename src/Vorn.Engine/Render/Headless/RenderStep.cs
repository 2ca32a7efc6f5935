namespace Vorn.Engine;

/// <summary>What the headless render side did, one entry per call: tests read it in place of pixels.</summary>
public enum RenderStep { CreateTarget, ReleaseTarget, BeginCamera, EndCamera, Quad, Blit, ReadPixels, StencilTest, ShadowPass, EndShadowPass, Mesh, StencilMask, WorldQuads }
