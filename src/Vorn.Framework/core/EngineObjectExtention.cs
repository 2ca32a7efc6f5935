using Vorn.Engine;

namespace LibVorn;

/// <summary>The engine-aware none test: a destroyed engine object counts as none.</summary>
public static class EngineObjectExtention
{
    public static bool IsNull(this object obj) => EngineObject.IsNone(obj);
}
