using Game;
using LibVorn;
using Vorn.Lua;

namespace Game;

/// <summary>The scene-object extensions, the UI components and the game widgets: one part of <see cref="ScriptBindings"/>.</summary>
internal static class UiBindings
{
    public static void Add(BindingTable t)
    {
        // Scene-object extensions: members of the objects they extend; the classes themselves have no constructor.
        t.AddExtensions(typeof(TransformExtensions), "SetPosition", "SetLocalPosition", "AddPosition", "AddLocalPosition",
            "SetLocalScale", "FindObj", "FindHard", "SetOrder", "SetOrderRecursively");
        t.AddExtensions(typeof(RectTransformExtensions), "SetAnchoredPosition", "SetOffsetMax", "SetOffsetMin", "SetAnchorMin",
            "SetAnchorMax", "SetPivot", "SetSizeDelta", "SetSize");
        t.AddExtensions(typeof(SceneObjectExtensions), "GetOrAddComponent", "HasComponent", "SetLayerRecursively");
        t.Add(typeof(TransformExtensions), "LibVorn.TransformExtensions");
        t.Add(typeof(RectTransformExtensions), "LibVorn.RectTransformExtensions");
        t.Add(typeof(SceneObjectExtensions), "LibVorn.SceneObjectExtensions");
        t.Add(typeof(Util), "LibVorn.Util", "NewEmptyUIObject", "SetEffectSpeed");
        t.Add<UINameTable>("LibVorn.UINameTable", "Find", "binds");
        t.Add<UINameTable.BindPair>("LibVorn.UINameTable.BindPair", "Name", "Widget");

        // Input event bridges.
        t.Add<UIDrag>("LibVorn.UIDrag", "OnPointerDown", "OnDrag", "OnPointerUp", "DragDel",
            "UIDragEventDown", "UIDragEventDrag", "UIDragEventUp", "UIDragEventDragEnd", "canOutside");
        t.Add<UIEventDrag>("LibVorn.UIEventDrag", "OnDrag", "DragDel");
        t.Add<UIEventPointerDown>("LibVorn.UIEventPointerDown", "OnPointerDown", "PointerDownDel");
        t.Add<UIEventPointerUp>("LibVorn.UIEventPointerUp", "OnPointerUp", "PointerUpDel");
        t.Add<InputDelegate>("LibVorn.InputDelegate", "ValueChangedDel", "EndEditDel");
        t.Add<SliderDelegate>("LibVorn.SliderDelegate", "ValueChangedDel");
        t.Add<ToggleDelegate>("LibVorn.ToggleDelegate", "ValueChangedDel");
        // A ButtonVo is the engine's button too: its click event and interactable flag stay reachable.
        t.Add<ButtonVo>("LibVorn.ButtonVo", "OnPointerClick", "BeforeClick", "isStart", "OnClick", "Interactable", "Press", "SceneObject", "Transform");
        t.Add<AutoDestroy>("LibVorn.AutoDestroy");
        t.Add<ButtonDestroy>("LibVorn.ButtonDestroy");

        // The list view; SetCellCount, RefreshAll and ScrollToIndex take their trailing arguments or leave them out.
        t.Add<ListView>("LibVorn.ListView", "OnBeginDrag", "OnDrag", "OnEndDrag", "SetCellCount", "RefreshCell", "RefreshAll",
            "ScrollToBoundary", "ScrollToIndex", "GetBoundaryOffset",
            "RefreshDel", "ScrollingChangedDel", "ScrolledDel", "ScrollDirection", "Padding", "Spacing",
            "elasticity", "decelerationRate", "isTailAnchor");

        // The scroller adapters and their cell view; both SetCellCount and the list's RefreshCell take their trailing arguments or leave them out.
        t.Add<ListViewDelegate>("LibVorn.ListViewDelegate", "SetCellCount", "RefreshCell", "GetNumberOfCells", "GetCellViewSize", "GetCellView",
            "CellPrefab", "NumberOfCellsDel", "CellSizeDel", "CellRefreshDel");
        t.Add<PageViewDelegate>("LibVorn.PageViewDelegate", "GetCurrentPage", "SetPageCellNumBer", "JumpToPage", "JumpToPageImmidate",
            "OnBeginDrag", "OnEndDrag", "SetCellCount", "GetNumberOfCells", "GetCellViewSize", "GetCellView", "AddToggle", "RemoveToggle",
            "CellPrefab", "NumberOfCellsDel", "CellSizeDel", "CellRefreshDel", "ChangePageDel");
        // The cell view: its own refresh, and the scroller's cell fields and transform it inherits.
        t.Add<BaseCellView>("LibVorn.BaseCellView", "RefreshCellView", "refreshCell",
            "CellIdentifier", "CellIndex", "DataIndex", "Active", "SceneObject", "Transform");
        // Rich text: AddText takes its attributes and its callback or leaves them out.
        t.Add<LayoutRichText>("LibVorn.LayoutRichText", "Clear", "AddText", "AddObject", "AddNewLine", "UpdateLayout",
            "Size", "Width", "Height", "alignment", "lineSpacing", "overflow");
        t.Add<LayoutRichText.TextAttr>("LibVorn.LayoutRichText.TextAttr", "hasStyle", "fontStyle", "hasColor", "color",
            "shadowDistance", "shadowColor", "outlineSize", "outlineColor", "width");

        // Text mesh effects: the engine runs each one's ModifyMesh on its text's vertex list at every rebuild.
        t.Add<TextOutline>("LibVorn.TextOutline", "CreateMaterial", "HasOutlineMaterial", "SetMaterial", "ModifyMesh", "OutlineColor", "OutlineWidth");
        t.Add<TextGradient>("LibVorn.TextGradient", "ModifyMesh", "OneColor", "TwoColor", "_Whole", "_GradientType");
        t.Add<TextSpacing>("LibVorn.TextSpacing", "ModifyMesh", "Spacing");
        t.Add<TextSpacing.Line>("LibVorn.TextSpacing.Line", "StartVertexIndex", "EndVertexIndex", "VertexCount");
        t.Add<CircleText>("LibVorn.CircleText", "ModifyMesh", "radius", "spaceCoff");

        // Game widgets.
        t.Add<GameGuide>("Game.GameGuide", "SetMask", "Follow", "GuideDel", "arrow", "dir", "offset_x", "offset_y", "flowType", "guideType");
        t.Add<ClickScale>("Game.ClickScale", "OnPointerDown", "OnPointerUp", "scaleFactor", "toTime", "backTime");
        t.Add<CycleRoll>("Game.CycleRoll", "width", "speed");
        t.Add<ObjectClick>("Game.ObjectClick", "OnPointerClick", "ClickDel");
    }
}
