using System.Numerics;

namespace Vorn.Engine.Tests;

public static class TestComponents
{
    public static void RegisterAll()
    {
        ComponentRegistry.Register<Probe>("Probe");
        ComponentRegistry.Register<Settings>("Settings");
        ComponentRegistry.Register<Silent>("Silent");
        ComponentRegistry.Register<Overloaded>("Overloaded");
    }
}

/// <summary>
/// Records every lifecycle call as "{object name}.{event}" in <see cref="Trace"/>; a test can add behaviour
/// to any call through <see cref="Hook"/> or make it throw through <see cref="ThrowOn"/>.
/// </summary>
public sealed class Probe : Component
{
    public Action<Probe, string> Hook;
    public string ThrowOn;

    public string Label;

    private void Record(string e)
    {
        Trace.Add($"{Label ?? SceneObject.Name}.{e}");
        Hook?.Invoke(this, e);
        if (ThrowOn == e) throw new InvalidOperationException($"probe fails in {e}");
    }

    protected internal override void OnCreated() => Record("created");
    protected internal override void OnEnabled() => Record("enabled");
    protected internal override void OnStarted() => Record("started");
    protected internal override void OnFixedStep() => Record("fixed");
    protected internal override void OnFrame() => Record("frame");
    protected internal override void OnLateFrame() => Record("late");
    protected internal override void OnDisabled() => Record("disabled");
    protected internal override void OnDestroyed() => Record("destroyed");
}

/// <summary>Turns its own object off while it is being created.</summary>
public sealed class SelfHiding : Component
{
    protected internal override void OnCreated() { Trace.Add("SelfHiding.created"); SceneObject.SetActive(false); }
    protected internal override void OnEnabled() => Trace.Add("SelfHiding.enabled");
    protected internal override void OnStarted() => Trace.Add("SelfHiding.started");
}

/// <summary>Has methods of the same names as the frame calls but other parameters beside its overrides.</summary>
public sealed class Overloaded : Component
{
    public int Frames;
    public void OnFrame(float seconds) => Frames += (int)seconds;
    protected internal override void OnFrame() => Frames++;
    public void OnLateFrame(int n) => Frames += n;
}

/// <summary>A component with no frame methods, used to run routines.</summary>
public sealed class Silent : Component;

public enum Mood { Calm, Angry }

public struct NamedTarget
{
    public string name;
    public SceneObject target;
}

/// <summary>Holds the kinds of values a scene file can set.</summary>
public sealed class Settings : Component
{
    public int count;
    public float speed;
    public string title;
    public bool flag;
    public Vector3 offset;
    public Vector2 size;
    public int[] numbers;
    public string[] words;
    public Mood mood;
    public List<int> list;
    public SceneObject target;
    public Transform targetTransform;
    public Probe probe;
    public Component anyComponent;
    public SceneObject self;
    public NamedTarget pair;
    public NamedTarget[] pairs;
    public string Caption { get; set; }
    public int Fixed => 7;

    // What the values were when the component was created: set before creation, not after.
    public int countAtCreation = -1;
    protected internal override void OnCreated() => countAtCreation = count;
}
