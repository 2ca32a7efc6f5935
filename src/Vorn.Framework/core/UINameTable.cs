using Vorn.Engine;

namespace LibVorn;

/// <summary>
/// The names of a UI template's widgets, set in the template: <see cref="Find"/> gives the widget listed
/// under a name, wherever it sits in the tree. The lookup is built on first use from <see cref="binds"/>
/// in order; a name listed twice fails that build, keeping the pairs added before it.
/// </summary>
public sealed class UINameTable : Component
{
    /// <summary>A name and its widget.</summary>
    public struct BindPair
    {
        /// <summary>The name the object is found by.</summary>
        public string Name;
        /// <summary>The object of that name.</summary>
        public SceneObject Widget;

        public BindPair(string name, SceneObject widget) { Name = name; Widget = widget; }
    }

    /// <summary>The name–object pairs of this template object.</summary>
    public BindPair[] binds = [];
    /// <summary>The copy of <see cref="binds"/> the editing tools compare against.</summary>
    public BindPair[] bindsOld = [];
    private Dictionary<string, SceneObject> lookup;

    /// <summary>The object bound under the name, or none.</summary>
    public SceneObject Find(string key)
    {
        if (lookup is null)
        {
            lookup = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
            foreach (var pair in binds ?? [])
                if (!pair.Widget.IsNull()) lookup.Add(pair.Name, pair.Widget);
        }
        return key is not null && lookup.TryGetValue(key, out var obj) ? obj : null;
    }

    /// <summary>
    /// What the editing tools do after a change: names follow widgets. A pair with no name takes its
    /// widget's name; a pair whose widget changed under an unchanged name loses the name when the widget
    /// is gone, or takes the new widget's name when the old name was the old widget's.
    /// </summary>
    public void OnValidate()
    {
        binds ??= [];
        var old = bindsOld ?? [];
        if (old.Length != binds.Length) Array.Resize(ref old, binds.Length);
        for (int i = 0; i < binds.Length; i++)
        {
            ref var b = ref binds[i];
            var o = old[i];
            if (string.IsNullOrEmpty(b.Name) && !b.Widget.IsNull()) b.Name = b.Widget.Name;
            else if (b.Name == o.Name && !ReferenceEquals(b.Widget, o.Widget))
            {
                if (b.Widget.IsNull()) b.Name = "";
                else if (!o.Widget.IsNull() && o.Name == o.Widget.Name) b.Name = b.Widget.Name;
            }
            old[i] = b;
        }
        bindsOld = old;
    }
}
