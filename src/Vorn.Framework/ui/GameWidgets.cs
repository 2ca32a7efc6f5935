using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace GameNoLua
{
    /// <summary>One object that <see cref="Game.CycleRoll"/> scrolls: its transform, its own speed factor, and its x when scrolling began.</summary>
    public struct RollItem
    {
        public Transform obj;
        public float speed;
        public float originalX;
    }
}

namespace Game
{
    /// <summary>Shrinks its object a little while it is pressed, with a short scale tween, and restores it on release.</summary>
    public sealed class ClickScale : Component, IPressHandler, IReleaseHandler
    {
        /// <summary>The pressed scale as a fraction of the rest scale (0.95).</summary>
        public float scaleFactor = 0.95f;
        /// <summary>Seconds the shrinking scale tween takes on press.</summary>
        public float toTime = 0.1f;
        /// <summary>Seconds the scale tween back to the rest scale takes on release.</summary>
        public float backTime = 0.1f;
        /// <summary>The rest scale, taken at the first press (zero until then).</summary>
        public Vector3 originScale;

        /// <summary>Shrinks the object to scaleFactor times its rest scale over toTime seconds.</summary>
        public void OnPointerDown(PointerEvent eventData)
        {
            if (originScale.LengthSquared() < 9.9999994e-11f) originScale = Transform.LocalScale;
            Transform.ScaleTo(originScale * scaleFactor, toTime);
        }

        /// <summary>Scales the object back to its rest scale over backTime seconds.</summary>
        public void OnPointerUp(PointerEvent eventData) => Transform.ScaleTo(originScale, backTime);
    }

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

    /// <summary>Makes a scene object with a capsule collider clickable; its collider is on only while a script listens.</summary>
    public sealed class ObjectClick : Component, IClickHandler
    {
        public delegate void ClickDelegate(SceneObject obj);

        private ClickDelegate clickDel;
        public CapsuleCollider cap_collider;

        /// <summary>Callback slot: called with the scene object when it is clicked; the object's collider is on only while a function is set.</summary>
        public ClickDelegate ClickDel
        {
            get => clickDel;
            set
            {
                clickDel = value;
                if (cap_collider is not null) cap_collider.Enabled = value is not null;
            }
        }

        protected override void OnCreated()
        {
            cap_collider = GetComponent<CapsuleCollider>();
            if (cap_collider is not null) cap_collider.Enabled = false;
        }

        /// <summary>Calls ClickDel with this object.</summary>
        public void OnPointerClick(PointerEvent eventData) => clickDel?.Invoke(SceneObject);

        protected override void OnDestroyed() => clickDel = null;
    }
}
