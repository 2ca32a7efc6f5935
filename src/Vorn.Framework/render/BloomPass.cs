using Vorn.Engine;

namespace LibVorn;

/// <summary>
/// Records the bloom into a pooled command buffer: a bright pass over a copy of the camera's colour,
/// halving blur steps down, steps back up, and a combine with the untouched copy ("_SourceTex").
/// </summary>
/// <remarks>
/// The buffer is named "Post Effects". The camera's colour is copied into the HDR temporary "Temp1"; the
/// bright pass (shader pass 0, "_Threshold") draws the copy back over the camera's colour; then, for the
/// volume's blur steps, halving downsamples (pass 1) into "DownSample&lt;i&gt;" and upsamples (pass 2) into
/// "UpSample&lt;i&gt;", both with "_BlurRange"; the combine (pass 3) draws the result over the camera's colour
/// with the copy as "_SourceTex". The shader the framework's games use is assets/shaders/bloom.shader.
/// </remarks>
public sealed class BloomPass : ScriptableRenderPass
{
    public static readonly string RenderTag = "Post Effects";

    private static readonly int ThresholdId = Shader.PropertyToID("_Threshold");
    private static readonly int BlurRangeId = Shader.PropertyToID("_BlurRange");
    private static readonly int TempId = Shader.PropertyToID("Temp1");
    private static readonly int SourceTexId = Shader.PropertyToID("_SourceTex");
    private static readonly List<int> DownIds = new();
    private static readonly List<int> UpIds = new();

    public GameBloom bloomVolume;
    public Material bloomMaterial;
    public int[] downSampleRT = [];
    public int[] upSampleRT = [];

    public BloomPass(RenderPassEvent evt, Shader bloomshader)
    {
        RenderPassEvent = evt;
        if (bloomshader is null)
        {
            Log.Error("没有指定Shader");
            return;
        }
        bloomMaterial = Material.CreateEngineMaterial(bloomshader);
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        if (bloomMaterial is null)
        {
            Log.Error("材质初始化失败");
            return;
        }
        if (!renderingData.CameraData.PostProcessEnabled) return;
        bloomVolume = VolumeManager.Stack.GetComponent<GameBloom>();
        if (!bloomVolume.IsActive()) return;
        var cmd = CommandBufferPool.Get(RenderTag);
        Render(cmd, ref renderingData);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    private void Render(CommandBuffer cmd, ref RenderingData renderingData)
    {
        int n = bloomVolume.iterations.Value;
        var source = RenderTargetIdentifier.CameraTarget;
        var desc = renderingData.CameraData.CameraTargetDescriptor;
        desc.DepthBufferBits = 0;
        int w = desc.Width, h = desc.Height;

        cmd.SetFloat(bloomMaterial, ThresholdId, bloomVolume.threshold.Value);
        cmd.SetFloat(bloomMaterial, BlurRangeId, bloomVolume.blurRange.Value);
        cmd.GetTemporaryRT(TempId, w, h, 0, FilterMode.Bilinear, RenderTextureFormat.DefaultHDR);
        cmd.Blit(source, TempId);
        cmd.Blit(TempId, source, bloomMaterial, 0);

        if (downSampleRT.Length != n) { downSampleRT = new int[n]; upSampleRT = new int[n]; }
        for (int i = 0; i < n; i++)
        {
            downSampleRT[i] = IdOf(DownIds, "DownSample", i);
            upSampleRT[i] = IdOf(UpIds, "UpSample", i);
        }

        RenderTargetIdentifier cur = source;
        for (int i = 0; i < n; i++)
        {
            w = Math.Max(w / 2, 1);
            h = Math.Max(h / 2, 1);
            cmd.GetTemporaryRT(downSampleRT[i], w, h, 0, FilterMode.Bilinear, RenderTextureFormat.Default);
            cmd.GetTemporaryRT(upSampleRT[i], w, h, 0, FilterMode.Bilinear, RenderTextureFormat.Default);
            cmd.Blit(cur, downSampleRT[i], bloomMaterial, 1);
            cur = downSampleRT[i];
        }
        for (int i = n - 2; i >= 0; i--)
        {
            cmd.Blit(cur, upSampleRT[i], bloomMaterial, 2);
            cur = upSampleRT[i];
        }
        cmd.SetGlobalTexture(SourceTexId, TempId);
        cmd.Blit(cur, source, bloomMaterial, 3);
        for (int i = 0; i < n; i++)
        {
            cmd.ReleaseTemporaryRT(downSampleRT[i]);
            cmd.ReleaseTemporaryRT(upSampleRT[i]);
        }
    }

    /// <summary>The property id of prefix + i, looked up once per index (no text is built per frame).</summary>
    private static int IdOf(List<int> known, string prefix, int i)
    {
        while (known.Count <= i) known.Add(Shader.PropertyToID(prefix + known.Count));
        // Ids are added in index order, so position i matches prefix + i; asking an empty list for
        // 2 adds 0, 1 and 2.
        return known[i];
    }
}
