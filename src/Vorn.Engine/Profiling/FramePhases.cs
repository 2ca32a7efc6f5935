/*
 * Holds fixed labels in the form FrameTimeline.Begin takes as a name and stores in a span. Begin
 * accepts any string, and cameras supply their own built names, so code reading spans must expect
 * names that are not listed here.
 */
namespace Vorn.Engine;

/// <summary>The names of the parts of a frame the engine and the host time.</summary>
public static class FramePhases
{
    public const string Input = "input";
    public const string FixedSteps = "fixed steps";
    public const string Update = "update";
    public const string Routines = "routines";
    public const string LateUpdate = "late update";
    public const string SceneChanges = "destroys and scene loads";
    public const string Layout = "layout";
    public const string Batching = "batching";
    public const string Render = "render";
    public const string Panels = "panels";
    public const string Present = "present";
    public const string ScriptFixedUpdate = "script FixedUpdate";
    public const string ScriptUpdate = "script Update";
    public const string ScriptLateUpdate = "script LateUpdate";
    public const string Scheduler = "scheduler";
}
