using Vorn.Engine;

namespace LibVorn;

/// <summary>The bloom as a renderer feature of the pipeline asset: it makes the bloom pass and adds it to every camera every frame.</summary>
public sealed class GameBloomSRF : ScriptableRendererFeature
{
    /// <summary>When the pass runs and the four-pass bloom shader it draws with.</summary>
    public sealed class Settings
    {
        public RenderPassEvent renderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing;
        public Shader shader;
    }

    public Settings settings = new();
    public BloomPass bloomPass;

    public override void Create()
    {
        Name = "Bloom";
        bloomPass = new BloomPass(settings.renderPassEvent, settings.shader);
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData) => renderer.EnqueuePass(bloomPass);
}
