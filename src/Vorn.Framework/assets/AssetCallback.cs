using Vorn.Engine;

namespace LibVornNoLua;

/// <summary>A waiter for an asset: its handle and what to call with the loaded object (nothing on failure).</summary>
public sealed class AssetCallback(int handle, Action<EngineObject> callback)
{
    public int Handle { get; } = handle;
    public Action<EngineObject> Callback { get; } = callback;
}
