namespace Vorn.Engine;

/// <summary>An asset being loaded on a worker thread; <see cref="Asset"/> is set once done (null when not found).</summary>
public sealed class AssetBundleRequest : AsyncRequest
{
    private readonly Task<EngineObject> _task;

    internal AssetBundleRequest(Task<EngineObject> task) => _task = task;

    /// <summary>Whether the asset has loaded (or failed to).</summary>
    public override bool IsDone => _task.IsCompleted;

    /// <summary>The loaded asset; none until done or when it failed.</summary>
    public EngineObject Asset => _task.IsCompletedSuccessfully ? _task.Result : null;
}
