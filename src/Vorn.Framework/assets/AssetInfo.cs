using Vorn.Engine;

namespace LibVornNoLua;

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
