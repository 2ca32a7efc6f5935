using Vorn.Engine;
using Vorn.Lua;

namespace Game;

/// <summary>The keyframe animation kinds under "Vorn." (the Animator component itself is bound with the component kinds): one part of <see cref="ScriptBindings"/>.</summary>
internal static class AnimationBindings
{
    public static void Add(BindingTable t)
    {
        t.Add<AnimationClip>("Vorn.AnimationClip", "Length", "Loop", "TrackCount");
        t.Add<AnimatorController>("Vorn.AnimatorController", "DefaultState", "StateNames", "AddState", "HasState");
        t.Describe(typeof(AnimationClip), new Dictionary<string, string>
        {
            ["Length"] = "Seconds the clip lasts.",
            ["Loop"] = "Whether the clip starts again when it ends; otherwise it holds its last pose.",
            ["TrackCount"] = "How many properties the clip moves.",
        });
    }
}
