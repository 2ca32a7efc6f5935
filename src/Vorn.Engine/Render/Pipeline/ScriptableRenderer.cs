namespace Vorn.Engine;

/// <summary>
/// Draws one camera: clears its target, draws the scene (the world renderers' place), the canvases that
/// draw through it, then the passes enqueued for it in the order of their events. A camera with passes
/// and the screen as target draws into a colour texture first, copied to the screen at the end.
/// </summary>
public sealed class ScriptableRenderer
{
    private readonly List<ScriptableRenderPass> _queue = new(8);

    /// <summary>The colour target of the camera being drawn (null: the screen, while no pass needs a texture).</summary>
    public RenderTexture CameraColorTarget { get; internal set; }

    /// <summary>Passes enqueued for the camera being drawn.</summary>
    public IReadOnlyList<ScriptableRenderPass> Queue => _queue;

    /// <summary>Adds a pass to the camera being drawn.</summary>
    public void EnqueuePass(ScriptableRenderPass pass)
    {
        if (pass is not null) _queue.Add(pass);
    }

    internal void ClearQueue() => _queue.Clear();

    /// <summary>Orders the queue by event, keeping the order passes came in for equal events (no allocation).</summary>
    internal void SortQueue()
    {
        for (int i = 1; i < _queue.Count; i++)
        {
            var p = _queue[i];
            int j = i - 1;
            while (j >= 0 && _queue[j].RenderPassEvent > p.RenderPassEvent) { _queue[j + 1] = _queue[j]; j--; }
            _queue[j + 1] = p;
        }
    }
}
