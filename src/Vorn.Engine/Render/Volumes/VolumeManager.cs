namespace Vorn.Engine;

/// <summary>Blends the enabled volumes into <see cref="Stack"/> once a frame, before the cameras draw.</summary>
public static class VolumeManager
{
    private static readonly List<Volume> Order = new(4);

    /// <summary>The settings in force this frame.</summary>
    public static VolumeStack Stack { get; private set; } = new();

    /// <summary>Resets the stack to every component's defaults, then blends the volumes from lowest priority up.</summary>
    public static void Update()
    {
        Stack.ResetToDefaults();
        Order.Clear();
        foreach (var v in Volume.Active) if (v.IsActiveAndEnabled && v.SharedProfile is not null && v.Weight > 0f) Order.Add(v);
        for (int i = 1; i < Order.Count; i++)
        {
            var v = Order[i];
            int j = i - 1;
            while (j >= 0 && Order[j].Priority > v.Priority) { Order[j + 1] = Order[j]; j--; }
            Order[j + 1] = v;
        }
        foreach (var v in Order)
        {
            float w = Math.Clamp(v.Weight, 0f, 1f);
            var components = v.SharedProfile.Components;
            for (int i = 0; i < components.Count; i++) if (components[i].Active) Stack.Blend(components[i], w);
        }
    }

    /// <summary>A fresh stack (the engine shuts down).</summary>
    internal static void Reset() => Stack = new VolumeStack();
}
