using Vorn.Engine;
using Vorn.Engine.UI;

namespace Game;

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
