namespace Vorn.Engine;

/// <summary>A bundle being opened on a worker thread; <see cref="AssetBundle"/> is set once done (null on failure).</summary>
public sealed class AssetBundleCreateRequest : AsyncRequest
{
    private readonly Task<AssetBundle> _task;

    internal AssetBundleCreateRequest(Task<AssetBundle> task) => _task = task;

    /// <summary>Whether the bundle has opened (or failed to).</summary>
    public override bool IsDone => _task.IsCompleted;

    /// <summary>The opened bundle; none until done or when it failed.</summary>
    public AssetBundle AssetBundle => _task.IsCompletedSuccessfully ? _task.Result : null;
}
