using Vorn.Engine;

namespace LibVornNoLua;

/// <summary>A waiter for a bundle: its handle and what to call with the item.</summary>
public sealed class BundleCallback(int handle, Action<AssetBundleItem> callback)
{
    public int Handle { get; } = handle;
    public Action<AssetBundleItem> Callback { get; } = callback;
}

/// <summary>A waiter for an asset: its handle and what to call with the loaded object (nothing on failure).</summary>
public sealed class AssetCallback(int handle, Action<EngineObject> callback)
{
    public int Handle { get; } = handle;
    public Action<EngineObject> Callback { get; } = callback;
}

/// <summary>One asset requested from a bundle: the loaded object, its load routine and its waiters.</summary>
public sealed class AssetInfo
{
    public EngineObject assetObject;
    /// <summary>The type asked for when the entry was made.</summary>
    public Type assetType;
    /// <summary>Engine time when the entry was made or its load last started.</summary>
    public float lastTime;
    public Routine coroutine;
    public List<AssetCallback> callbacks;
}
