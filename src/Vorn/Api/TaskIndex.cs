/*
 * Holds a fixed table that sorts script class names under the kinds of work they serve, for
 * example three audio classes under "Audio". It is data only: there is no method here, and nothing
 * in the class looks a name up or compares it with a binding table. A reader walks the groups and,
 * within each, the names, both of which keep the order written here. Because the classes are given
 * as text and not as C# types, renaming a bound class raises no build error here, so the matching
 * entry has to be changed by hand.
 */
namespace Vorn.Cli.Api;

/// <summary>
/// The script reference's index by task: which bound classes a script needs for each kind of work. A class
/// may serve several tasks; a nested class goes with its outer class, and the bound classes no task reaches are
/// listed last, so the index misses none.
/// </summary>
internal static class TaskIndex
{
    /// <summary>
    /// Each entry pairs a heading with full dotted names, prefix included, since the same table
    /// mixes "Vorn.", "LibVorn." and "Game." classes; a nested class is written after its outer
    /// one, as in "LibVorn.AssetMgr.VersionInfo". To add a class, put its name in the array of its
    /// task; to add a task, add a pair at the place where it should come in the sequence. The array
    /// is built once, when the class is initialized, and every reader shares it: readonly keeps the
    /// field from being reassigned but does not protect the elements, so callers must treat them as
    /// read-only.
    /// </summary>
    public static readonly (string Task, string[] Classes)[] Tasks =
    [
        ("Game, scenes and time", [
            "Game.GameMain", "Vorn.SceneObject", "Vorn.Transform", "Vorn.Component", "Vorn.EngineObject", "Vorn.Scenes",
            "Vorn.Template", "Vorn.Time", "Vorn.Application", "LibVorn.Scheduler", "Vorn.Routine", "Vorn.WaitForSeconds",
            "Vorn.WaitForRealSeconds", "Vorn.Tweens", "Vorn.ScaleTween", "Vorn.FloatTween", "Vorn.TweenExtensions", "Vorn.Random",
            "Vorn.Vector2", "Vorn.Vector3", "Vorn.Vector4", "Vorn.Quaternion", "Vorn.Rect", "Vorn.Bounds",
            "LibVorn.TransformExtensions", "LibVorn.SceneObjectExtensions", "LibVorn.Util", "LibVorn.DictionaryExtensions", "Vorn.IntList"]),
        ("Windows and input", [
            "Vorn.Screen", "Vorn.Input", "Vorn.Key", "Vorn.FakeInput", "Vorn.QualitySettings", "Vorn.SystemInfo",
            "Game.AndWinInfo", "Vorn.EventSystem", "Vorn.PointerEvent", "Vorn.Physics", "Vorn.Ray",
            "LibVorn.UIDrag", "LibVorn.UIEventDrag", "LibVorn.UIEventPointerDown", "LibVorn.UIEventPointerUp", "Game.ObjectClick", "Vorn.CapsuleCollider", "Vorn.ScreenPoints"]),
        ("Drawing", [
            "Vorn.Camera", "Vorn.CameraClearFlags", "Vorn.CameraRenderType", "Vorn.SpriteRenderer", "Vorn.Sprite", "Vorn.SpriteMask",
            "Vorn.Texture2D", "Vorn.Color", "Vorn.Color32", "Vorn.Material", "Vorn.Shader", "Vorn.Mesh", "Vorn.MeshRenderer",
            "Vorn.SkinnedMeshRenderer", "Vorn.Model", "Vorn.Light", "Vorn.LightType", "Vorn.ParticleSystem", "Vorn.ParticleSystemRenderer",
            "Vorn.ParticleBurst", "Vorn.ParticleSpace", "Vorn.Animator", "Vorn.AnimatorController", "Vorn.AnimationClip",
            "Vorn.QuadRenderer", "Vorn.Renderer", "Vorn.RenderTexture", "Vorn.RenderTextureFormat", "Vorn.Volume", "Vorn.VolumeProfile",
            "Vorn.VolumeComponent", "LibVorn.CameraRenderTexture", "LibVorn.UICamera", "Vorn.FilterMode", "Vorn.MeshVertex", "Vorn.SubMesh",
            "Vorn.VertexList"]),
        ("UI", [
            "Vorn.Canvas", "Vorn.CanvasFitter", "Vorn.RenderMode", "Vorn.RectTransform", "Vorn.Image", "Vorn.RawImage", "Vorn.Button",
            "Vorn.Toggle", "Vorn.Slider", "Vorn.InputField", "Vorn.ScrollArea", "Vorn.RectMask", "Vorn.RecyclingScroller",
            "Vorn.ScrollerCellView", "Vorn.HorizontalLayoutGroup", "Vorn.VerticalLayoutGroup", "Vorn.GridLayoutGroup",
            "Vorn.ContentSizeFitter", "Vorn.EdgeInsets", "Vorn.UiSystem", "LibVorn.ButtonVo", "LibVorn.ListView",
            "LibVorn.ListViewDelegate", "LibVorn.PageViewDelegate", "LibVorn.BaseCellView", "LibVorn.InputDelegate",
            "LibVorn.SliderDelegate", "LibVorn.ToggleDelegate", "LibVorn.UINameTable", "LibVorn.RectTransformExtensions",
            "Game.GameGuide", "Game.ClickScale", "Game.CycleRoll", "LibVorn.AutoDestroy", "LibVorn.ButtonDestroy", "Vorn.Graphic",
            "Vorn.CanvasRenderer", "Vorn.AdditionalCanvasShaderChannels", "Vorn.InteractiveWidget", "Vorn.LayoutGroup",
            "Vorn.HorizontalOrVerticalLayoutGroup", "Vorn.GridConstraint", "Vorn.LayoutPass", "Vorn.RectAxis", "Vorn.SizeFit"]),
        ("Text", [
            "Vorn.Text", "Vorn.TextAnchor", "Vorn.Font", "Vorn.Fonts", "Vorn.FontStyle", "Vorn.HorizontalOverflow",
            "Vorn.VerticalOverflow", "Vorn.Outline", "Vorn.Shadow", "LibVorn.LayoutRichText", "LibVorn.TextOutline",
            "LibVorn.TextGradient", "LibVorn.TextSpacing", "LibVorn.CircleText", "LibVorn.UtfString", "Vorn.FontExtensions", "Vorn.GlyphMetrics"]),
        ("Audio", ["Vorn.AudioSource", "Vorn.AudioClip", "Vorn.AudioDevice"]),
        ("Content", [
            "Vorn.BuiltinResources", "Vorn.UiAssets", "Vorn.TextAsset", "Vorn.AssetBundle", "Vorn.AssetBundleCreateRequest",
            "Vorn.AssetBundleRequest", "Vorn.BundleManifest", "Vorn.Hash128", "LibVorn.AssetMgr", "LibVorn.AssetMgr.VersionInfo", "LibVorn.PathMgr"]),
        ("Network", [
            "Game.NetHelper", "LibVorn.MsgHelper", "LibVorn.NetClient", "LibVorn.Http", "Vorn.WebRequest", "Vorn.WebForm",
            "Vorn.WebSocketClient"]),
        ("Storage and the device", ["Game.Prefs", "Game.PlatAdapter", "LibVorn.MD5", "Vorn.CrashReporter"]),
    ];
}
