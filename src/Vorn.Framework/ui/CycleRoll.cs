using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Game;

/// <summary>Scrolls its items sideways without end: each moves at <see cref="speed"/> times its own factor and wraps within <see cref="width"/> to the left of where it began.</summary>
public sealed class CycleRoll : Component
{
    public GameNoLua.RollItem[] items = [];
    /// <summary>How far an item moves left of where it began before it wraps back (2048 units).</summary>
    public float width = 2048f;
    /// <summary>Units per second the items move to the left, times each item's own factor.</summary>
    public float speed;
    public bool isInit;

    protected override void OnStarted()
    {
        if (Transform is RectTransform own && own.Parent is RectTransform parent)
        {
            float h = own.Rect.Height, ph = parent.Rect.Height;
            if (ph > h && h > 0) Transform.LocalScale = new Vector3(1, ph / h, 1);
        }
    }

    protected override void OnFrame()
    {
        if ((double)speed >= -1e-6 && (double)speed <= 1e-6) return;
        items ??= [];
        if (!isInit)
        {
            isInit = true;
            for (int i = 0; i < items.Length; i++)
                if (items[i].obj is not null) items[i].originalX = items[i].obj.LocalPosition.X;
        }
        float dt = Time.DeltaTime;
        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            if (item.obj is null) continue;
            float d = speed * item.speed * dt;
            var p = item.obj.LocalPosition;
            float x = p.X + d;
            if (d < 0 && x < item.originalX - width) x += width;
            if (d > 0 && x > item.originalX) x -= width;
            item.obj.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }
}
