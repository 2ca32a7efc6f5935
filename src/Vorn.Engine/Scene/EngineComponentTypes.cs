using Vorn.Engine.UI;

namespace Vorn.Engine;

/// <summary>
/// The engine's component types by the one name scene and template files and scripts both use for them
/// ("Vorn.Image"). <see cref="ComponentRegistry"/> knows them from the start; the script bindings bind
/// each under the same name. A new engine component kind is added here, once.
/// </summary>
public static class EngineComponentTypes
{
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
}
