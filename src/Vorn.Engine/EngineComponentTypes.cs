using System.Runtime.CompilerServices;
using Vorn.Engine.UI;

namespace Vorn.Engine;

/// <summary>
/// The engine's component types by the one name scene and template files and scripts both use for them
/// ("Vorn.Image"). They are registered with <see cref="ComponentRegistry"/> before any other engine code
/// runs, so scene files name them from the start; the script bindings bind each under the same name. A
/// new engine component kind is added here, once. The table sits at the top of the engine because it
/// names kinds from every folder.
/// </summary>
public static class EngineComponentTypes
{
    /// <summary>Every engine component kind with its scene-file and script name.</summary>
    public static IReadOnlyList<(string Name, Type Type)> All { get; } =
    [
        ("Vorn.RectTransform", typeof(RectTransform)),
        ("Vorn.Canvas", typeof(Canvas)),
        ("Vorn.CanvasFitter", typeof(CanvasFitter)),
        ("Vorn.CanvasRenderer", typeof(CanvasRenderer)),
        ("Vorn.Image", typeof(Image)),
        ("Vorn.RawImage", typeof(RawImage)),
        ("Vorn.Text", typeof(Text)),
        ("Vorn.RectMask", typeof(RectMask)),
        ("Vorn.Button", typeof(Button)),
        ("Vorn.Toggle", typeof(Toggle)),
        ("Vorn.Slider", typeof(Slider)),
        ("Vorn.InputField", typeof(InputField)),
        ("Vorn.ScrollArea", typeof(ScrollArea)),
        ("Vorn.RecyclingScroller", typeof(RecyclingScroller)),
        ("Vorn.ScrollerCellView", typeof(ScrollerCellView)),
        ("Vorn.Shadow", typeof(Shadow)),
        ("Vorn.Outline", typeof(Outline)),
        ("Vorn.Camera", typeof(Camera)),
        ("Vorn.Volume", typeof(Volume)),
        ("Vorn.CapsuleCollider", typeof(CapsuleCollider)),
        ("Vorn.SpriteRenderer", typeof(SpriteRenderer)),
        ("Vorn.MeshRenderer", typeof(MeshRenderer)),
        ("Vorn.SkinnedMeshRenderer", typeof(SkinnedMeshRenderer)),
        ("Vorn.Light", typeof(Light)),
        ("Vorn.SpriteMask", typeof(SpriteMask)),
        ("Vorn.QuadRenderer", typeof(QuadRenderer)),
        ("Vorn.Animator", typeof(Animator)),
        ("Vorn.ParticleSystem", typeof(ParticleSystem)),
        ("Vorn.ParticleSystemRenderer", typeof(ParticleSystemRenderer)),
        ("Vorn.AudioSource", typeof(AudioSource)),
        ("Vorn.HorizontalLayoutGroup", typeof(HorizontalLayoutGroup)),
        ("Vorn.VerticalLayoutGroup", typeof(VerticalLayoutGroup)),
        ("Vorn.GridLayoutGroup", typeof(GridLayoutGroup)),
        ("Vorn.ContentSizeFitter", typeof(ContentSizeFitter)),
    ];

    // The registry lies below every component folder and so cannot name this table itself; registering
    // when the assembly loads keeps "known from the start" true for every caller (a few dictionary writes).
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterAll()
    {
        foreach (var (name, type) in All) ComponentRegistry.Register(type, name);
    }
}
