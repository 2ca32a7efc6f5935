namespace Vorn.Engine.UI;

/// <summary>
/// Delivers one event to the components of an object that take it. Each handler runs on its own: a
/// handler that fails is logged and the others (and later events) are still delivered.
/// </summary>
public static class EventDispatch
{
    /// <summary>Calls <paramref name="call"/> on every enabled component of <paramref name="target"/> that implements <typeparamref name="T"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject target, Action<T> call) where T : class, IEventHandler
    {
        if (!EngineObject.IsAlive(target) || !target.ActiveInHierarchy) return false;
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { Log.Exception(e); }
            if (!EngineObject.IsAlive(target)) break;
        }
        return any;
    }

    /// <summary>The object itself or its nearest parent with an enabled component taking <typeparamref name="T"/>.</summary>
    public static SceneObject FindHandler<T>(SceneObject start) where T : class, IEventHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Delivers to the nearest handling object from <paramref name="start"/> up; returns that object or none.</summary>
    public static SceneObject SendUpHierarchy<T>(SceneObject start, Action<T> call) where T : class, IEventHandler
    {
        var target = FindHandler<T>(start);
        if (target is null) return null;
        Execute(target, call);
        return target;
    }
}
