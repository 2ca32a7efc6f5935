using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.UI;
using Vorn.Lua;

namespace Game;

/// <summary>The engine types scripts use directly, under "Vorn.": one part of <see cref="ScriptBindings"/>.</summary>
internal static class EngineBindings
{
    /// <summary>Engine types scripts use directly, with their whole public surface, under "Vorn.".</summary>
    public static void Add(BindingTable t)
    {
        t.Add<EngineObject>("Vorn.EngineObject");
        t.Add<SceneObject>("Vorn.SceneObject");
        t.Add<Transform>("Vorn.Transform");
        t.Add<Component>("Vorn.Component");
        t.Add<TextAsset>("Vorn.TextAsset");
        t.Add(typeof(BuiltinResources), "Vorn.BuiltinResources", "Load");
        t.Add<Texture2D>("Vorn.Texture2D");
        t.Add<Sprite>("Vorn.Sprite");
        t.Add<Material>("Vorn.Material");
        t.Add<Shader>("Vorn.Shader");
        t.Add<Mesh>("Vorn.Mesh");
        t.Add<SubMesh>("Vorn.SubMesh");
        t.Add<Bounds>("Vorn.Bounds");
        t.Add<Model>("Vorn.Model");
        t.Add<LightType>("Vorn.LightType");
        t.Add<WebRequest>("Vorn.WebRequest");
        t.Add<Routine>("Vorn.Routine");
        t.Add<WaitForSeconds>("Vorn.WaitForSeconds");
        t.Add<WaitForRealSeconds>("Vorn.WaitForRealSeconds");
        t.Add<Rect>("Vorn.Rect");
        t.Add<Vector2>("Vorn.Vector2");
        t.Add<Vector3>("Vorn.Vector3");
        t.Add<Vector4>("Vorn.Vector4");
        t.Add<Quaternion>("Vorn.Quaternion");
        t.Add(typeof(Time), "Vorn.Time");
        t.Add(typeof(Screen), "Vorn.Screen");
        t.Add(typeof(SystemInfo), "Vorn.SystemInfo");
        t.Add(typeof(Application), "Vorn.Application");
        t.Add(typeof(Scenes), "Vorn.Scenes");
        t.Add(typeof(QualitySettings), "Vorn.QualitySettings");
        t.Add(typeof(Vorn.Engine.Random), "Vorn.Random");
        t.Add<List<int>>("Vorn.IntList");
        t.Add<AudioClip>("Vorn.AudioClip");
        t.Add(typeof(AudioDevice), "Vorn.AudioDevice", "IsReady", "IsSilent");
        AddEngineUi(t);
    }

    /// <summary>The engine's UI, input, camera and tween types scripts build screens with.</summary>
    private static void AddEngineUi(BindingTable t)
    {
        // The component kinds, under the names scene files use for them.
        foreach (var (name, type) in EngineComponentTypes.All) t.Add(type, name);
        t.Add<RectAxis>("Vorn.RectAxis");
        t.Add<EdgeInsets>("Vorn.EdgeInsets");
        t.Add<RenderMode>("Vorn.RenderMode");
        t.Add<Graphic>("Vorn.Graphic");
        t.Add<VertexList>("Vorn.VertexList");
        t.Add<MeshVertex>("Vorn.MeshVertex");
        t.Add<AdditionalCanvasShaderChannels>("Vorn.AdditionalCanvasShaderChannels");
        t.Add<Image.Type>("Vorn.Image.Type");
        t.Add<TextAnchor>("Vorn.TextAnchor");
        t.Add<FontStyle>("Vorn.FontStyle");
        t.Add<HorizontalOverflow>("Vorn.HorizontalOverflow");
        t.Add<VerticalOverflow>("Vorn.VerticalOverflow");
        t.Add<Font>("Vorn.Font");
        t.Add(typeof(Fonts), "Vorn.Fonts");
        t.Add(typeof(FontExtensions), "Vorn.FontExtensions");
        t.AddExtensions(typeof(FontExtensions), "PrepareGlyphs", "TryGetGlyph");
        t.Add<GlyphMetrics>("Vorn.GlyphMetrics");
        t.Add<LayoutGroup>("Vorn.LayoutGroup");
        t.Add<HorizontalOrVerticalLayoutGroup>("Vorn.HorizontalOrVerticalLayoutGroup");
        t.Add<GridConstraint>("Vorn.GridConstraint");
        t.Add<SizeFit>("Vorn.SizeFit");
        t.Add(typeof(LayoutPass), "Vorn.LayoutPass");
        t.Add<InteractiveWidget>("Vorn.InteractiveWidget");
        t.Add<Button.ButtonClickedEvent>("Vorn.Button.ButtonClickedEvent");
        t.Add<Toggle.ToggleEvent>("Vorn.Toggle.ToggleEvent");
        t.Add<Slider.SliderEvent>("Vorn.Slider.SliderEvent");
        t.Add<InputField.OnChangeEvent>("Vorn.InputField.OnChangeEvent");
        t.Add<InputField.SubmitEvent>("Vorn.InputField.SubmitEvent");
        // The recycling scroller's nested kinds (the scroller and its cell view are component kinds above).
        t.Add<RecyclingScroller.ScrollDirectionType>("Vorn.RecyclingScroller.ScrollDirectionType");
        t.Add<RecyclingScroller.TweenType>("Vorn.RecyclingScroller.TweenType");
        t.Add<RecyclingScroller.ScrolledEvent>("Vorn.RecyclingScroller.ScrolledEvent");
        t.Add<RecyclingScroller.CellVisibilityEvent>("Vorn.RecyclingScroller.CellVisibilityEvent");
        t.Add<RecyclingScroller.TweeningEvent>("Vorn.RecyclingScroller.TweeningEvent");
        t.Add<RecyclingScroller.SnappedEvent>("Vorn.RecyclingScroller.SnappedEvent");
        t.Add<Color>("Vorn.Color");
        t.Add<Color32>("Vorn.Color32");
        t.Add<PointerEvent>("Vorn.PointerEvent");
        t.Add(typeof(EventSystem), "Vorn.EventSystem");
        t.Add(typeof(ScreenPoints), "Vorn.ScreenPoints");
        t.Add(typeof(UiAssets), "Vorn.UiAssets");
        t.Add(typeof(UiSystem), "Vorn.UiSystem", "Canvases", "LastDrawCalls", "LayoutStep", "SortedCanvases");
        // This frame's pointer, wheel, keys, typed characters and the clipboard, as the game and the UI read them.
        t.Add(typeof(Input), "Vorn.Input");
        // Every desktop key and the mouse's buttons by name (Vorn.Key.A, Vorn.Key.F5, Vorn.Key.MouseRight).
        t.Add<Key>("Vorn.Key");
        // Queues fake pointer and key steps, one played per frame in place of the device's input.
        t.Add(typeof(FakeInput), "Vorn.FakeInput");
        t.Add<Ray>("Vorn.Ray");
        t.Add<Renderer>("Vorn.Renderer");
        t.Add(typeof(Physics), "Vorn.Physics");
        t.Add<ScaleTween>("Vorn.ScaleTween");
        t.Add<FloatTween>("Vorn.FloatTween");
        t.Add(typeof(Tweens), "Vorn.Tweens");
        t.Add(typeof(TweenExtensions), "Vorn.TweenExtensions");
        t.AddExtensions(typeof(TweenExtensions), "ScaleTo");
    }
}
