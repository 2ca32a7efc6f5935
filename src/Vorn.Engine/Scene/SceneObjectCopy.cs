using System.Collections.Concurrent;
using System.Reflection;
using Vorn.Engine.UI;

namespace Vorn.Engine;

/// <summary>
/// Copies a live object tree: every object with its name, active flag, layer, tag, transform values and
/// components, each component with the values of its public fields and writable properties (the values a
/// scene file sets). References to objects and components inside the copied tree point at their copies;
/// references outside it (sprites, fonts, other objects) are shared. Events, callbacks and other helper
/// objects are not shared: each copy keeps the fresh ones it was made with. The copy's components are
/// created and enabled once the whole tree and its values exist, as when a template is instantiated.
/// </summary>
public static class SceneObjectCopy
{
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> MembersByType = new();

    /// <summary>
    /// Makes a copy of <paramref name="original"/> and everything below it, under <paramref name="parent"/>
    /// (none: a root) with the original's local values. The copy is named like the original with "(Clone)" added.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform parent = null)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pending = new List<(Component From, Component To)>();
        var root = Build(original, parent, map, pending);
        root.Name = original.Name + "(Clone)";
        foreach (var (from, to) in pending) CopyValues(from, to, map);
        foreach (var (from, to) in pending)
            if (!from.Enabled) to.Enabled = false;
        root.Transform.RefreshSubtree();
        return root;
    }

    private static SceneObject Build(SceneObject from, Transform parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pending)
    {
        var o = new SceneObject(from.Name, from.Transform.GetType()) { Layer = from.Layer, Tag = from.Tag };
        map[from] = o;
        map[from.Transform] = o.Transform;
        // Silently, then parented, then components: no lifecycle call before the whole tree has its values.
        o.SetActiveSilently(from.ActiveSelf);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.CopyPlacement(from.Transform);
        var comps = from.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.IsDestroyed) continue;
            var copy = o.AddComponentDeferred(c.GetType());
            map[c] = copy;
            pending.Add((c, copy));
        }
        for (int i = 0; i < from.Transform.ChildCount; i++)
            Build(from.Transform.GetChild(i).SceneObject, o.Transform, map, pending);
        return o;
    }

    private static void CopyValues(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var m in MembersOf(from.GetType()))
        {
            try
            {
                if (m is FieldInfo f)
                {
                    if (TryCopy(f.GetValue(from), f.FieldType, map, out var v)) f.SetValue(to, v);
                }
                else if (m is PropertyInfo p)
                {
                    if (TryCopy(p.GetValue(from), p.PropertyType, map, out var v)) p.SetValue(to, v);
                }
            }
            catch (TargetInvocationException e)
            {
                Log.Warning($"SCENE: copy of '{from.SceneObject?.Name}': {from.GetType().Name}.{m.Name} not copied: {e.InnerException?.Message}");
            }
        }
    }

    /// <summary>The value the copy gets; false when the member keeps the copy's own value.</summary>
    private static bool TryCopy(object value, Type declared, Dictionary<EngineObject, EngineObject> map, out object copy)
    {
        copy = null;
        if (value is null) return !IsHelperType(declared);
        switch (value)
        {
            case EngineObject e:
                copy = map.TryGetValue(e, out var mapped) ? mapped : e;
                return true;
            case string:
                copy = value;
                return true;
            case Array a:
            {
                var et = a.GetType().GetElementType()!;
                var arr = Array.CreateInstance(et, a.Length);
                for (int i = 0; i < a.Length; i++)
                    if (TryCopy(a.GetValue(i), et, map, out var item)) arr.SetValue(item, i);
                copy = arr;
                return true;
            }
        }
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum) { copy = value; return true; }
        if (t.IsValueType)
        {
            // A record of values (a name and an object, say) may point into the tree itself.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.FieldType.IsValueType && TryCopy(f.GetValue(value), f.FieldType, map, out var fv)) f.SetValue(value, fv);
            copy = value;
            return true;
        }
        return false;
    }

    /// <summary>Events, callbacks and other helper objects: never shared between an object and its copy.</summary>
    private static bool IsHelperType(Type t)
        => !t.IsValueType && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsArray;

    /// <summary>Public fields and public read-write properties of a component type, minus the engine's own bookkeeping.</summary>
    private static MemberInfo[] MembersOf(Type type) => MembersByType.GetOrAdd(type, static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var list = new List<MemberInfo>();
        foreach (var f in t.GetFields(flags))
            if (!f.IsInitOnly && !f.IsLiteral && Keeps(f.DeclaringType) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                list.Add(f);
        foreach (var p in t.GetProperties(flags))
            if (p.CanRead && p.CanWrite && p.GetSetMethod() is not null && p.GetGetMethod() is not null
                && p.GetIndexParameters().Length == 0 && Keeps(p.DeclaringType) && !typeof(Delegate).IsAssignableFrom(p.PropertyType))
                list.Add(p);
        return list.ToArray();
    });

    private static bool Keeps(Type declaring)
        => declaring != typeof(Component) && declaring != typeof(EngineObject) && !typeof(Transform).IsAssignableFrom(declaring);
}
