using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>The UI component types scene and template files may name: the engine's (under "Vorn.") and the framework's.</summary>
public static class UiComponentTypes
{
    public static void Register()
    {
        ComponentRegistry.Register<RectTransform>("Vorn.RectTransform");
        ComponentRegistry.Register<Canvas>("Vorn.Canvas");
        ComponentRegistry.Register<CanvasFitter>("Vorn.CanvasFitter");
        ComponentRegistry.Register<CanvasRenderer>("Vorn.CanvasRenderer");
        ComponentRegistry.Register<Image>("Vorn.Image");
        ComponentRegistry.Register<RawImage>("Vorn.RawImage");
        ComponentRegistry.Register<Text>("Vorn.Text");
        ComponentRegistry.Register<RectMask>("Vorn.RectMask");
        ComponentRegistry.Register<Button>("Vorn.Button");
        ComponentRegistry.Register<Toggle>("Vorn.Toggle");
        ComponentRegistry.Register<Slider>("Vorn.Slider");
        ComponentRegistry.Register<InputField>("Vorn.InputField");
        ComponentRegistry.Register<ScrollArea>("Vorn.ScrollArea");
        ComponentRegistry.Register<Shadow>("Vorn.Shadow");
        ComponentRegistry.Register<Outline>("Vorn.Outline");
        ComponentRegistry.Register<Camera>("Vorn.Camera");
        ComponentRegistry.Register<CapsuleCollider>("Vorn.CapsuleCollider");
        ComponentRegistry.Register<SpriteRenderer>("Vorn.SpriteRenderer");
        ComponentRegistry.Register<Animator>("Vorn.Animator");
        ComponentRegistry.Register<ParticleSystem>("Vorn.ParticleSystem");

        ComponentRegistry.Register<UINameTable>();
        ComponentRegistry.Register<UIDrag>();
        ComponentRegistry.Register<UIEventDrag>();
        ComponentRegistry.Register<UIEventPointerDown>();
        ComponentRegistry.Register<UIEventPointerUp>();
        ComponentRegistry.Register<InputDelegate>();
        ComponentRegistry.Register<SliderDelegate>();
        ComponentRegistry.Register<ToggleDelegate>();
        ComponentRegistry.Register<ButtonVo>();
        ComponentRegistry.Register<ButtonDestroy>();
        ComponentRegistry.Register<AutoDestroy>();
        ComponentRegistry.Register<NestedScrollRect>();
        ComponentRegistry.Register<Game.GameGuide>();
        ComponentRegistry.Register<Game.ClickScale>();
        ComponentRegistry.Register<Game.CycleRoll>();
        ComponentRegistry.Register<Game.ObjectClick>();
        ComponentRegistry.Register<LibVornNoLua.TextInputLimitChar>();
    }
}
