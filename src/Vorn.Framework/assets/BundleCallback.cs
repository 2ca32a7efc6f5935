namespace LibVornNoLua;

/// <summary>A waiter for a bundle: its handle and what to call with the item.</summary>
public sealed class BundleCallback(int handle, Action<AssetBundleItem> callback)
{
    public int Handle { get; } = handle;
    public Action<AssetBundleItem> Callback { get; } = callback;
}
