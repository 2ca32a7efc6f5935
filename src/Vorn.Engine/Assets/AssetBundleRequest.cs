namespace Vorn.Engine;

/// <summary>An asset being loaded on a worker thread; <see cref="Asset"/> is set once done (null when not found).</summary>
public sealed class AssetBundleRequest : AsyncRequest
{
    private readonly Task<EngineObject> _task;

    internal AssetBundleRequest(Task<EngineObject> task) => _task = task;

    public override bool IsDone => _task.IsCompleted;

    public EngineObject Asset => _task.IsCompletedSuccessfully ? _task.Result : null;
}
