using Vorn.Engine;

namespace LibVornNoLua;

/// <summary>
/// A reference count with a release time: the asset manager frees an item whose count has dropped to
/// 0 or below once its delay since the last release has run out. A release without a matching retain
/// is not refused.
/// </summary>
public class BaseItem
{
    public int refCount;
    /// <summary>Engine time of the construction or the last release.</summary>
    public float lastTime = Time.ScaledTime;

    public int RefCount => refCount;
    public float LastTime => lastTime;

    public void Retain() => refCount++;

    public void Release()
    {
        refCount--;
        lastTime = Time.ScaledTime;
    }
}
