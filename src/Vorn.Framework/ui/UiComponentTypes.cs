/*
 * Enters the UI component classes in the engine's ComponentRegistry through one static method,
 * with one generic call per class and no state kept here. Nothing scans for classes, so a new
 * component is entered here only by adding its own line.
 */
using Vorn.Engine;

namespace LibVorn;

/// <summary>
/// The framework's UI component types, which scene and template files name by their full names
/// ("LibVorn.ListView"); the engine's own ("Vorn.Image") are in <see cref="EngineComponentTypes"/>.
/// </summary>
public static class UiComponentTypes
{
    /// <summary>
    /// Scene and template files hold full type names, so renaming a class listed here or moving it
    /// to another namespace breaks the match with files already saved.
    /// </summary>
    public static void Register()
    {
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
        ComponentRegistry.Register<ListView>();
        ComponentRegistry.Register<ListViewDelegate>();
        ComponentRegistry.Register<PageViewDelegate>();
        ComponentRegistry.Register<BaseCellView>();
        ComponentRegistry.Register<LayoutRichText>();
        ComponentRegistry.Register<Game.GameGuide>();
        ComponentRegistry.Register<Game.ClickScale>();
        ComponentRegistry.Register<Game.CycleRoll>();
        ComponentRegistry.Register<Game.ObjectClick>();
        // This class sits outside LibVorn, so its full name starts with "LibVornNoLua.".
        ComponentRegistry.Register<LibVornNoLua.TextInputLimitChar>();
    }
}
