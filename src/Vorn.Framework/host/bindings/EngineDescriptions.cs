/*
 * Gives script-facing help text to engine types by handing the shared BindingTable one dictionary
 * per type, keyed by member name. It binds nothing itself: script names such as "Vorn.Rect" come
 * from the Add calls in EngineBindings and its siblings, and the Type object links a text to its
 * binding. The blocks do not use one another's results. Member names are plain strings, so
 * renaming an engine member still compiles and its key has to be renamed by hand. Numbers quoted
 * in the texts are literals too, and do not follow the engine's constants.
 */
using Vorn.Engine;
using Vorn.Engine.UI;
using Vorn.Lua;

namespace Game;

/// <summary>
/// One-line descriptions of the engine members scripts reach through the "Vorn." types, for the script
/// API reference (`vorn api`), where the engine's own /// summaries do not give one. A description given
/// for a base type serves every bound type that inherits the member.
/// </summary>
internal static class EngineDescriptions
{
    /// <summary>
    /// Runs straight through without a branch and leaves its whole result in the table passed in.
    /// The entries use the index form, which overwrites: the same key written twice in one block
    /// compiles, runs and keeps the later text. A name has one key however many overloads it has,
    /// so the overloads share one text.
    /// </summary>
    public static void Add(BindingTable t)
    {
        // The Animator's text stands here while the clip's stand in AnimationBindings beside the
        // clip's own binding. Speed is a factor: at 2, a clip 3 seconds long plays through in 1.5
        // seconds.
        t.Describe(typeof(Animator), new Dictionary<string, string>
        {
            ["Speed"] = "Playback speed of the animation (1 = normal).",
        });

        // Application is bound through typeof because a static class cannot be a type argument;
        // Describe takes a Type as well, so static and ordinary classes use the same call. With a
        // target of 30, EffectiveFrameRate gives 30; with none it gives the default 60. Quit is a
        // request, so the current frame still runs to its end.
        t.Describe(typeof(Application), new Dictionary<string, string>
        {
            ["CompanyName"] = "The company name from game.json.",
            ["DefaultFrameRate"] = "The frame rate used while no target is set (60).",
            ["EffectiveFrameRate"] = "The frame rate the loop paces to: the target, else the default.",
            ["IsDevelopment"] = "Whether the game runs as the development platform (folders beside the project).",
            ["Platform"] = "The running platform: Development (0) or Player (1).",
            ["ProductName"] = "The product name from game.json.",
            ["Quit"] = "Asks the engine to stop after this frame.",
            ["QuitRequested"] = "Whether Quit was called.",
            ["TempFolder"] = "A folder for temporary files.",
            ["Version"] = "The game's version from game.json.",
        });

        // AssetsBindings binds this type as "Vorn.AssetBundle" without a member list. The text
        // here is matched by type and member name, so changing that script name needs no change
        // here.
        t.Describe(typeof(AssetBundle), new Dictionary<string, string>
        {
            ["Contains"] = "Whether the bundle holds an asset of that name.",
        });

        // IsDone becomes true on failure as well as success. A script therefore waits for IsDone
        // first and then tests AssetBundle: none before that point means still opening, none after
        // it means the opening failed.
        t.Describe(typeof(AssetBundleCreateRequest), new Dictionary<string, string>
        {
            ["AssetBundle"] = "The opened bundle; none until done or when it failed.",
            ["IsDone"] = "Whether the bundle has opened (or failed to).",
        });

        // The same two-step check as for opening a bundle: Asset is none both while loading and
        // after a failure, and IsDone tells the two apart.
        t.Describe(typeof(AssetBundleRequest), new Dictionary<string, string>
        {
            ["Asset"] = "The loaded asset; none until done or when it failed.",
            ["IsDone"] = "Whether the asset has loaded (or failed to).",
        });

        // The two members are counterparts, and both work on bytes, not on a string: what ToJson
        // returns is the form Parse reads.
        t.Describe(typeof(BundleManifest), new Dictionary<string, string>
        {
            ["Parse"] = "Reads a manifest from its JSON bytes.",
            ["ToJson"] = "The manifest as JSON bytes.",
        });

        // The click listeners depend on the state described under InteractiveWidget: a click on a
        // button that is not interactable reaches this handler but runs none of them.
        t.Describe(typeof(Button), new Dictionary<string, string>
        {
            ["OnPointerClick"] = "Runs the button's click listeners when it is interactable.",
        });

        // OrthographicSize is half the height, so 5 shows 10 world units from bottom to top, and
        // an Aspect of 0.5 then makes the view 5 wide. In CullingMask layer 3 is the bit 1 << 3,
        // which is 8. ScreenToWorldPoint needs a z because a screen point alone fixes only a ray;
        // WorldToScreenPoint returns that same distance in its z.
        t.Describe(typeof(Camera), new Dictionary<string, string>
        {
            ["AllCameras"] = "Every enabled camera.",
            ["Aspect"] = "Width over height of the screen.",
            ["Main"] = "The first enabled camera tagged \"MainCamera\", else the first enabled one; none without cameras.",
            ["PixelHeight"] = "The screen height in pixels.",
            ["PixelWidth"] = "The screen width in pixels.",
            ["ScreenPointToRay"] = "The ray from the camera through a screen point (pixels, origin bottom-left).",
            ["ScreenToWorldPoint"] = "The world point at a screen point; z is the distance from the camera.",
            ["WorldToScreenPoint"] = "The screen point (pixels, origin bottom-left) of a world point; z is its distance from the camera.",
            ["BackgroundColor"] = "The colour the camera clears to.",
            ["ClearFlags"] = "What the camera clears before it draws.",
            ["CullingMask"] = "Layers the camera draws, one bit per layer.",
            ["Depth"] = "Drawing order among cameras: lower first.",
            ["FarClipPlane"] = "Distance of the far clipping plane.",
            ["FieldOfView"] = "Vertical field of view in degrees (perspective cameras).",
            ["NearClipPlane"] = "Distance of the near clipping plane.",
            ["Orthographic"] = "True: orthographic projection; false: perspective.",
            ["OrthographicSize"] = "Half the view's height in world units (orthographic cameras).",
        });

        // RootCanvas gives the canvas itself at the top, so callers need no separate case for a
        // root. PlaneDistance and WorldCamera matter for a camera-space canvas, which RenderMode
        // selects.
        t.Describe(typeof(Canvas), new Dictionary<string, string>
        {
            ["IsRootCanvas"] = "Whether no canvas is above this one.",
            ["RectTransform"] = "The canvas's rectangle.",
            ["RootCanvas"] = "The topmost canvas above this one (itself at the top).",
            ["AdditionalShaderChannels"] = "Extra vertex data the canvas's meshes carry.",
            ["PlaneDistance"] = "Distance from the camera of a camera-space canvas.",
            ["RenderMode"] = "How the canvas is drawn: over the screen, or through a camera.",
            ["SortingOrder"] = "Drawing order among canvases: lower first.",
            ["WorldCamera"] = "The camera of a camera-space canvas.",
        });

        // ScaleMode decides which of the others count: DesignSize and FitMode for scaling to the
        // frame, ScaleFactor for the constant mode. On a 512 × 1820 screen the width ratio is 512
        // / 1024 = 0.5 and the height ratio is 1, and FitMode settles how such a mismatch is
        // handled.
        t.Describe(typeof(CanvasFitter), new Dictionary<string, string>
        {
            ["DesignSize"] = "The design frame the canvas is scaled to (1024 × 1820).",
            ["FitMode"] = "How the design frame fits the screen.",
            ["ScaleFactor"] = "The scale used with the constant-scale mode.",
            ["ScaleMode"] = "Whether the canvas scales to the design frame or by a constant factor.",
        });

        // The flag works in the negative: true hides the mesh and false lets it be drawn.
        t.Describe(typeof(CanvasRenderer), new Dictionary<string, string>
        {
            ["Cull"] = "True: the element's mesh is not drawn.",
        });

        // Height includes both round ends. With Height 2 and Radius 0.5 the ends take 0.5 each,
        // which leaves a straight middle part of 1.
        t.Describe(typeof(CapsuleCollider), new Dictionary<string, string>
        {
            ["Center"] = "The capsule's centre in the object's local space.",
            ["Height"] = "The capsule's height, end to end.",
            ["Radius"] = "The capsule's radius.",
        });

        // Components are fractions here, unlike Color32's 0 to 255. Lerp from Black to White at t
        // = 0.25 gives 0.25 in red, green and blue with alpha still 1; at t = 1.5 the clamp makes
        // it plain White. Clear and Black differ in alpha alone.
        t.Describe(typeof(Color), new Dictionary<string, string>
        {
            ["Black"] = "Opaque black.",
            ["Blue"] = "Opaque blue.",
            ["Clear"] = "Transparent black.",
            ["Equals"] = "Whether the other colour has the same components.",
            ["Gray"] = "Opaque mid grey.",
            ["Green"] = "Opaque green.",
            ["Lerp"] = "The colour a fraction t of the way from x to y (t clamped to 0..1).",
            ["Red"] = "Opaque red.",
            ["ToVector4"] = "The colour as a vector (r, g, b, a).",
            ["White"] = "Opaque white.",
            ["Yellow"] = "Opaque yellow.",
            ["A"] = "Alpha, 0 (transparent) to 1.",
            ["B"] = "Blue, 0 to 1.",
            ["G"] = "Green, 0 to 1.",
            ["R"] = "Red, 0 to 1.",
        });

        // The members share names with Color but not its scale, so the ranges are spelled out
        // again: opaque is 255 here and 1 there. Multiply works channel by channel, so a zero
        // channel in either colour stays zero in the result.
        t.Describe(typeof(Color32), new Dictionary<string, string>
        {
            ["Equals"] = "Whether the other colour has the same components.",
            ["Multiply"] = "The component-wise product of two colours.",
            ["White"] = "Opaque white.",
            ["A"] = "Alpha, 0 to 255.",
            ["B"] = "Blue, 0 to 255.",
            ["G"] = "Green, 0 to 255.",
            ["R"] = "Red, 0 to 255.",
        });

        // These texts are given once on the base and reach component types through inheritance.
        // IsActiveAndEnabled joins several conditions: an enabled component whose parent object is
        // switched off still reports false.
        t.Describe(typeof(Component), new Dictionary<string, string>
        {
            ["IsActiveAndEnabled"] = "Whether the component is enabled, its object active in the hierarchy and not destroyed.",
            ["SceneObject"] = "The scene object the component is on.",
            ["StopAllRoutines"] = "Stops every routine running on this component.",
            ["StopRoutine"] = "Stops one routine of this component.",
            ["Transform"] = "The transform of the component's scene object.",
        });

        // AppId has no value until initialisation, so IsInitialized is the test to make before
        // relying on it. The limit of 10 counts within one run: an eleventh logged error in that
        // run writes no report.
        t.Describe(typeof(CrashReporter), new Dictionary<string, string>
        {
            ["AppId"] = "The crash reporter's app id; none until it is initialised.",
            ["FolderName"] = "The folder under the persistent-data folder that holds the reports (\"CrashReports\").",
            ["IsInitialized"] = "Whether the crash reporter has been initialised.",
            ["MaxLogReports"] = "How many reports of logged errors one run writes at most (10).",
        });

        // Each value is a distance inward from its own edge. A rectangle 100 wide with Left 10 and
        // Right 20 keeps 70 for its content.
        t.Describe(typeof(EdgeInsets), new Dictionary<string, string>
        {
            ["Bottom"] = "Space at the bottom edge.",
            ["Left"] = "Space at the left edge.",
            ["Right"] = "Space at the right edge.",
            ["Top"] = "Space at the top edge.",
        });

        // InstanceId holds for the current run, so it cannot serve as a key in saved data. Name
        // makes no promise of being unique.
        t.Describe(typeof(EngineObject), new Dictionary<string, string>
        {
            ["InstanceId"] = "A number unique to this object in this run.",
            ["Name"] = "The object's name.",
        });

        // Use and Used are the two sides of one flag: a handler sets it with Use, and later code
        // reads Used to see that the event was taken.
        t.Describe(typeof(EventInfo), new Dictionary<string, string>
        {
            ["SelectedObject"] = "The object the event system has selected.",
            ["Use"] = "Marks the event handled.",
            ["Used"] = "Whether a handler used the event.",
        });

        // The threshold separates a click from a drag: a press that moves 4 pixels stays a press,
        // and one that moves beyond 10 becomes a drag. PointerEvent's ApplyDragThreshold says
        // whether it counts for a given event.
        t.Describe(typeof(EventSystem), new Dictionary<string, string>
        {
            ["DefaultDragThreshold"] = "Pixels the pointer moves before a press becomes a drag (10).",
            ["IsPointerOverUI"] = "Whether a UI element that takes pointer events is at that screen point.",
            ["SelectedObject"] = "The selected object (the focused input field and the like), or none.",
        });

        // Calls only queue steps, and one step plays per frame, so a PointerDown followed by a
        // PointerUp needs two frames before the click is complete. Clear drops what is still
        // waiting; a press that has already played stays pressed until a release follows.
        t.Describe(typeof(FakeInput), new Dictionary<string, string>
        {
            ["Clear"] = "Drops the input steps not played yet.",
            ["PointerDown"] = "Queues a pointer press at (x, y) for a coming frame (headless runs and tests).",
            ["PointerUp"] = "Queues a pointer release at (x, y) for a coming frame.",
            ["Scroll"] = "Queues a wheel movement (dx, dy) at (x, y).",
            ["TypeText"] = "Queues typed text.",
        });

        // Find answers none for a name that has not been registered, so Register comes first. One
        // font can be found under several names.
        t.Describe(typeof(Fonts), new Dictionary<string, string>
        {
            ["DefaultName"] = "The default text font (\"DejaVuSans\").",
            ["FallbackName"] = "The font for characters the default lacks (\"DroidSansFallback\").",
            ["Find"] = "The registered font of that name, or none.",
            ["Register"] = "Registers a font under its names.",
        });

        // The record belongs to one size and style, so figures for size 20 cannot be reused for
        // size 40. Found is the field to test before the measurements are used.
        t.Describe(typeof(GlyphMetrics), new Dictionary<string, string>
        {
            ["Found"] = "Whether the font has the character.",
            ["GlyphHeight"] = "The glyph's height in pixels.",
            ["GlyphWidth"] = "The glyph's width in pixels.",
            ["Index"] = "The glyph's index in the font.",
            ["Size"] = "The font size the metrics are for.",
            ["Style"] = "The font style the metrics are for.",
        });

        // The three marking calls differ in scope: SetMeshDirty covers the mesh,
        // SetMaterialChanged the material and SetAllChanged both. SetMeshDirty puts the work off
        // until the next drawing, so the mesh is not yet new when the call returns.
        t.Describe(typeof(Graphic), new Dictionary<string, string>
        {
            ["Color"] = "The colour the element is tinted with.",
            ["OnRectSizeChanged"] = "Rebuilds the mesh after the rectangle's size changed.",
            ["PreferredHeight"] = "The height the content wants.",
            ["PreferredWidth"] = "The width the content wants.",
            ["RectTransform"] = "The element's rectangle.",
            ["SetAllChanged"] = "Rebuilds the mesh and the material.",
            ["SetMaterialChanged"] = "Marks the material changed.",
            ["SetMeshDirty"] = "Rebuilds the mesh before the next drawing.",
        });

        // High and Low are the two halves of the 128-bit value. IsValid is false when both are
        // zero: High 0 with Low 1 counts as valid. It says nothing about whether the hash matches
        // any content.
        t.Describe(typeof(Hash128), new Dictionary<string, string>
        {
            ["High"] = "The high 64 bits of the hash.",
            ["IsValid"] = "Whether the hash is not all zero.",
            ["Low"] = "The low 64 bits of the hash.",
        });

        // PreferredWidth and PreferredHeight also have general texts under Graphic; these give the
        // sprite's own rule and its 0 when there is none. With PreserveAspect a 200 × 100 sprite
        // in a 100 × 100 rectangle is drawn 100 × 50.
        t.Describe(typeof(Image), new Dictionary<string, string>
        {
            ["ImageType"] = "How the sprite fills the rectangle: simple, sliced or filled.",
            ["PreferredHeight"] = "The sprite's height; 0 without a sprite.",
            ["PreferredWidth"] = "The sprite's width; 0 without a sprite.",
            ["PreserveAspect"] = "True: the sprite keeps its aspect ratio inside the rectangle.",
            ["Sprite"] = "The sprite drawn.",
        });

        // Held members describe a state, while the pressed and released ones are true for a single
        // frame. For a press in frame 5 and a release in frame 8, PointerPressedThisFrame is true
        // in 5 and PointerReleasedThisFrame in 8, so code that skips a frame can miss them. With
        // the origin at the bottom, a point 20 pixels below the top of a 720-pixel screen has y =
        // 700.
        t.Describe(typeof(Input), new Dictionary<string, string>
        {
            ["ControlHeld"] = "Whether a Control key is held.",
            ["IsKeyHeld"] = "Whether the key is held this frame.",
            ["IsKeyReleased"] = "Whether the key went up this frame.",
            ["PointerHeld"] = "Whether the pointer (mouse button or touch) is held.",
            ["PointerPosition"] = "The pointer's position in screen pixels, origin bottom-left.",
            ["PointerPressedThisFrame"] = "Whether the pointer went down this frame.",
            ["PointerReleasedThisFrame"] = "Whether the pointer went up this frame.",
            ["ScrollDelta"] = "The wheel movement of this frame.",
        });

        // Editing begins with the press, not the click, so OnPointerDown is the handler that
        // places the caret. A listener of OnValueChanged that corrects the text should write
        // through SetTextWithoutNotify, since setting Text would call the listeners again. In
        // "abc" caret place 0 is before the a and 3 is after the c.
        t.Describe(typeof(InputField), new Dictionary<string, string>
        {
            ["CaretPosition"] = "The caret's place in the text (from 0).",
            ["IsFocused"] = "Whether the field is being edited.",
            ["OnDeselect"] = "Ends editing when the field loses the selection.",
            ["OnEndEdit"] = "Called with the text when editing ends.",
            ["OnPointerClick"] = "Handles a click on the field (editing starts on press).",
            ["OnPointerDown"] = "Starts editing and places the caret.",
            ["OnUpdateSelected"] = "Takes the frame's typed text and keys while the field is focused.",
            ["OnValueChanged"] = "Called with the text whenever it changes.",
            ["SetTextWithoutNotify"] = "Sets the text without calling onValueChanged.",
            ["Text"] = "The field's text; setting it calls onValueChanged.",
            ["Unfocus"] = "Ends editing.",
            ["CaretBlinkRate"] = "Caret blinks per second.",
            ["CaretColor"] = "The caret's colour.",
            ["CaretWidth"] = "The caret's width in pixels.",
            ["Placeholder"] = "The graphic shown while the text is empty.",
            ["TextComponent"] = "The text component that shows the text.",
        });

        // Being active and being interactable are separate: a widget can be enabled on an active
        // object and still refuse input, and it then shows DisabledColor. The three colours act on
        // TargetGraphic, not on the widget itself.
        t.Describe(typeof(InteractiveWidget), new Dictionary<string, string>
        {
            ["Interactable"] = "Whether the widget takes input.",
            ["IsActive"] = "Whether the widget is enabled and its object active.",
            ["IsInteractable"] = "Whether the widget takes input.",
            ["OnDeselect"] = "Called when the widget loses the selection.",
            ["OnPointerDown"] = "Shows the pressed colour.",
            ["OnPointerUp"] = "Shows the normal colour again.",
            ["OnSelect"] = "Called when the widget gets the selection.",
            ["DisabledColor"] = "The target graphic's tint while not interactable.",
            ["NormalColor"] = "The target graphic's tint at rest.",
            ["PressedColor"] = "The target graphic's tint while pressed.",
            ["TargetGraphic"] = "The graphic tinted by the widget's state.",
        });

        // The getters return 0, none or a zero vector for a missing property, so a missing value
        // and a stored zero look alike; HasProperty tells them apart. The integer members work on
        // the same number properties as the float ones: after SetInt with 3, GetFloat of that name
        // gives 3. ShaderName can hold a name while Shader is still none.
        t.Describe(typeof(Material), new Dictionary<string, string>
        {
            ["Floats"] = "The material's number properties by name.",
            ["GetFloat"] = "The number property of that name; 0 when absent.",
            ["GetInt"] = "The number property of that name as an integer; 0 when absent.",
            ["GetTexture"] = "The texture property of that name; none when absent.",
            ["GetVector"] = "The vector property of that name; zero when absent.",
            ["HasProperty"] = "Whether the material has a property of that name.",
            ["SetFloat"] = "Sets a number property.",
            ["SetInt"] = "Sets a number property from an integer.",
            ["SetTexture"] = "Sets a texture property.",
            ["SetVector"] = "Sets a vector property.",
            ["Shader"] = "The shader named by ShaderName; none when no such shader is loaded.",
            ["ShaderName"] = "The name of the material's shader.",
            ["Textures"] = "The material's texture properties by name.",
            ["Vectors"] = "The material's vector properties by name.",
        });

        // The list handed to ModifyMesh is the VertexList described further down, and changes made
        // in it show because the call comes before drawing.
        t.Describe(typeof(MeshEffect), new Dictionary<string, string>
        {
            ["ModifyMesh"] = "Changes the element's vertex list before it is drawn.",
        });

        // One text covers both forms, since the dictionary has one key per name: a single argument
        // builds objects from a model, two arguments copy an existing object. With no model the
        // result is still an object, though an empty one, so a caller cannot detect the failure by
        // testing for none.
        t.Describe(typeof(Model), new Dictionary<string, string>
        {
            ["Instantiate"] = "Model.Instantiate(model): a new root object with one object per node of the model (mesh and skinned mesh renderers) and, when the model has animations, an animator with one state per animation; none: an error line and an empty object. With two arguments: a copy of an object, as EngineObject.Instantiate.",
        });

        // A factor on the system's own time: at 0.5 an effect meant to last 4 seconds takes 8.
        t.Describe(typeof(ParticleSystem), new Dictionary<string, string>
        {
            ["SimulationSpeed"] = "How fast the particle system runs (1 = normal).",
        });

        // The two modes give different results over the same background. A fully opaque particle
        // with red 0.4 over red 0.5 gives 0.9 when adding and 0.4 when covering.
        t.Describe(typeof(ParticleSystemRenderer), new Dictionary<string, string>
        {
            ["Additive"] = "Whether particles add their light to what is behind (glowing sparks) rather than cover it by their alpha (default true).",
        });

        // The press is recorded twice because the object under the pointer need not be the one
        // that handles it: pressing a label inside a button can leave the label in RawPressObject
        // and the button in PressObject. PressHit stays with the press, while CurrentHit follows
        // the pointer.
        t.Describe(typeof(PointerEvent), new Dictionary<string, string>
        {
            ["IsPointerMoving"] = "Whether the pointer moved since the last event.",
            ["ApplyDragThreshold"] = "Whether the drag threshold applies before a drag starts.",
            ["Button"] = "The pointer button.",
            ["ClickCount"] = "Clicks in quick succession.",
            ["ClickPending"] = "Whether a release now would be a click.",
            ["ClickTime"] = "Real time of the last click.",
            ["CurrentHit"] = "What the pointer is over now.",
            ["Delta"] = "Pointer movement since the last event, in pixels.",
            ["DragObject"] = "The object being dragged, or none.",
            ["Dragging"] = "Whether a drag is under way.",
            ["EnterObject"] = "The object the pointer is over.",
            ["PointerId"] = "The pointer's id.",
            ["PressHit"] = "What the pointer was over when pressed.",
            ["PressObject"] = "The object that took the press, or none.",
            ["RawPressObject"] = "The object under the pointer at the press, whether it took the press or not.",
            ["WheelDelta"] = "The wheel movement of this event.",
        });

        // UvRect is in fractions, not pixels: x 0.5 with width 0.5 and the full height shows the
        // right half of the texture whatever its size.
        t.Describe(typeof(RawImage), new Dictionary<string, string>
        {
            ["Texture"] = "The texture drawn.",
            ["UvRect"] = "The part of the texture drawn, in texture coordinates (0 to 1).",
        });

        // Camera.ScreenPointToRay produces such a ray. From origin (0, 0, 0) with direction (0, 0,
        // 1), GetPoint(5) is (0, 0, 5).
        t.Describe(typeof(Ray), new Dictionary<string, string>
        {
            ["Direction"] = "The ray's direction.",
            ["GetPoint"] = "The point at that distance along the ray.",
            ["Origin"] = "The point the ray starts from.",
        });

        // For x 10, y 20, width 30 and height 40, XMax is 40, YMax is 60 and Center is (25, 40).
        // The point (10, 20) counts as inside. YMax is the top edge because y grows upwards here.
        t.Describe(typeof(Rect), new Dictionary<string, string>
        {
            ["Center"] = "The centre point of the rectangle.",
            ["Contains"] = "Whether the point lies inside (left and bottom edges inclusive).",
            ["Equals"] = "Whether the other rectangle has the same position and size.",
            ["Position"] = "The lower-left corner (x, y).",
            ["Size"] = "The size (width, height).",
            ["XMax"] = "The right edge: x + width.",
            ["XMin"] = "The left edge: x.",
            ["YMax"] = "The top edge: y + height.",
            ["YMin"] = "The bottom edge: y.",
            ["Height"] = "The rectangle's height.",
            ["Width"] = "The rectangle's width.",
            ["X"] = "The left edge.",
            ["Y"] = "The bottom edge.",
        });

        // SizeDelta is added to the span between the anchors. In a parent 400 wide with anchors at
        // x 0 and 1, a SizeDelta of -20 gives a width of 380; with both anchors at 0.5 the span is
        // 0 and SizeDelta is the width itself.
        t.Describe(typeof(RectTransform), new Dictionary<string, string>
        {
            ["AnchorMax"] = "The upper-right anchor, as a fraction of the parent's rectangle.",
            ["AnchorMin"] = "The lower-left anchor, as a fraction of the parent's rectangle.",
            ["AnchoredPosition3D"] = "The anchored position with the local z.",
            ["Pivot"] = "The point the rectangle turns and scales around, as a fraction of its size.",
            ["SizeDelta"] = "The size beyond the distance between the anchors.",
        });

        // Reading Material or Materials has a side effect: the first read makes the renderer's own
        // copies, and from then on it draws with those. Code that only wants to look should read
        // SharedMaterial or DrawMaterial. Writing into a shared material shows on other renderers
        // that use it, and setting SharedMaterial leaves a list of one.
        t.Describe(typeof(Renderer), new Dictionary<string, string>
        {
            ["DrawMaterial"] = "The material drawn in a slot: the renderer's own instance once made, else the shared one (nil: the default).",
            ["HasMaterialInstances"] = "Whether the renderer's own material instances were made (it then draws with them).",
            ["Material"] = "The first of the renderer's own material instances (made when first read).",
            ["Materials"] = "The renderer's own material instances, copied from the shared ones when first read; writing into them changes this renderer only.",
            ["SharedMaterial"] = "The first shared material (setting it replaces the list with it).",
            ["MaskInteraction"] = "How the renderer is clipped by sprite masks (0 none, 1 visible inside, 2 visible outside).",
            ["ReceiveShadows"] = "Whether shadows of other renderers fall on this one.",
            ["ShadowCastingMode"] = "How the renderer takes part in shadows (0 off, 1 on, 2 two-sided, 3 shadows only).",
            ["SharedMaterials"] = "The materials as assigned, shared with other renderers (empty: the kind's default material).",
            ["SortingLayerID"] = "The id of the renderer's sorting layer.",
            ["SortingLayerName"] = "The name of the renderer's sorting layer (\"Default\").",
            ["SortingOrder"] = "Drawing order within the sorting layer: lower first.",
        });

        // Stopping the outer routine is enough, as the routines nested in it stop too.
        // Component.StopRoutine and StopAllRoutines do the stopping from the component's side.
        t.Describe(typeof(Routine), new Dictionary<string, string>
        {
            ["Stop"] = "Stops the routine and every routine nested in it.",
        });

        // Kill does not jump to EndValue: a tween from scale 1 to 2 that is killed as it passes
        // 1.5 leaves the transform at 1.5.
        t.Describe(typeof(ScaleTween), new Dictionary<string, string>
        {
            ["Ease"] = "The easing curve of the tween.",
            ["EndValue"] = "The scale the tween ends at.",
            ["IsActive"] = "Whether the tween is still running.",
            ["Kill"] = "Stops the tween where it is.",
            ["Target"] = "The transform the tween scales.",
        });

        // SetActive changes the object's own flag, so turning on a child of an inactive parent
        // makes ActiveSelf true while ActiveInHierarchy stays false. GetComponent can return none
        // and, with two components of one type, gives the first. Layers stop at 31, which lets
        // each have its own bit in a 32-bit mask.
        t.Describe(typeof(SceneObject), new Dictionary<string, string>
        {
            ["ActiveInHierarchy"] = "Whether the object and every parent are active.",
            ["ActiveSelf"] = "The object's own active flag.",
            ["AddComponent"] = "Adds a component of the type and returns it.",
            ["Components"] = "The object's components, in order.",
            ["GetComponent"] = "The object's first component of the type, or none.",
            ["Layer"] = "The object's layer (0 to 31).",
            ["SetActive"] = "Turns the object on or off.",
            ["Tag"] = "The object's tag.",
            ["Transform"] = "The object's transform.",
        });

        // ScenePath builds a resource path from an index, so index 2 gives "scenes/2", while
        // ActiveSceneName is the name of a scene already loaded.
        t.Describe(typeof(Scenes), new Dictionary<string, string>
        {
            ["ActiveSceneName"] = "The name of the loaded scene.",
            ["RootObjects"] = "The scene's top-level objects.",
            ["ScenePath"] = "The resource path of the scene file with that index (\"scenes/0\").",
        });

        // NeverSleep and SystemSetting are special values to assign to SleepTimeout, not lengths
        // of time and not states to read back.
        t.Describe(typeof(Screen), new Dictionary<string, string>
        {
            ["ClearSafeArea"] = "Forgets the safe insets: the safe area is the whole screen again.",
            ["Dpi"] = "The screen's dots per inch.",
            ["Height"] = "The screen height in pixels.",
            ["NeverSleep"] = "SleepTimeout value that keeps the screen awake (-1).",
            ["SystemSetting"] = "SleepTimeout value that follows the system (-2).",
            ["Width"] = "The screen width in pixels.",
        });

        // The drag handlers follow the gesture: OnInitializePotentialDrag at the press,
        // OnBeginDrag, OnDrag for the movement, then OnEndDrag. The first one halts gliding
        // content even if no drag follows. After the drag the content glides only where Inertia is
        // on; at a Velocity of 300 it moves 5 units in a sixtieth of a second.
        t.Describe(typeof(ScrollArea), new Dictionary<string, string>
        {
            ["IsDragging"] = "Whether a drag is under way.",
            ["OnBeginDrag"] = "Starts a drag of the content.",
            ["OnDrag"] = "Moves the content with the pointer.",
            ["OnEndDrag"] = "Ends a drag; the content moves on with inertia.",
            ["OnInitializePotentialDrag"] = "Stops the content's movement when a press may start a drag.",
            ["OnScroll"] = "Scrolls the content by the wheel movement.",
            ["OnValueChanged"] = "Called with the normalised scroll position when it changes.",
            ["Velocity"] = "The content's speed in units per second.",
            ["Content"] = "The rectangle that scrolls.",
            ["Horizontal"] = "Whether the content scrolls sideways.",
            ["Inertia"] = "Whether the content moves on after a drag.",
            ["Movement"] = "How the content behaves at its edges: elastic, clamped or unrestricted.",
            ["ScrollSensitivity"] = "Scroll distance per wheel step.",
            ["Vertical"] = "Whether the content scrolls up and down.",
            ["Viewport"] = "The rectangle the content is seen through.",
        });

        // Both members are GLSL source text for the two stages of one shader. A material refers to
        // the shader by name through ShaderName.
        t.Describe(typeof(Shader), new Dictionary<string, string>
        {
            ["FragmentSource"] = "The shader's fragment program (GLSL).",
            ["VertexSource"] = "The shader's vertex program (GLSL).",
        });

        // IndexCount counts indices, not triangles: one AddQuad on an empty list gives VertexCount
        // 4 and IndexCount 6. AddTriangle takes the positions of vertices in the list, so Clear
        // makes earlier indices meaningless. PrependCopyOfLast puts its copy at the front, where
        // it is drawn first and so lies beneath the rest.
        t.Describe(typeof(VertexList), new Dictionary<string, string>
        {
            ["AddQuad"] = "Adds four vertices (top-left, top-right, bottom-right, bottom-left) and their two triangles.",
            ["AddTriangle"] = "Adds a triangle of three vertex indices.",
            ["AddVert"] = "Adds a vertex (a whole record, or a position, colour and uv0).",
            ["Clear"] = "Removes every vertex and triangle.",
            ["GetVertex"] = "Reads vertex i into the record (returned).",
            ["IndexCount"] = "The number of triangle indices.",
            ["PrependCopyOfLast"] = "Puts a moved, recoloured copy of the last vertices and indices in front of everything.",
            ["SetVertex"] = "Writes the record to vertex i.",
            ["VertexCount"] = "The number of vertices.",
        });

        // Uv1 to Uv3 depend on Canvas.AdditionalShaderChannels: a value written here stays without
        // effect in the shader when the canvas does not pass that set on. Uv0 carries no such
        // condition.
        t.Describe(typeof(MeshVertex), new Dictionary<string, string>
        {
            ["Default"] = "A white vertex at the origin facing the viewer.",
            ["Color"] = "The vertex colour.",
            ["Normal"] = "The normal.",
            ["Position"] = "The position in the graphic's local space.",
            ["Tangent"] = "The tangent.",
            ["Uv0"] = "Texture coordinates of the graphic's texture.",
            ["Uv1"] = "Texture-coordinate set 1 (reaches shaders where the canvas passes it).",
            ["Uv2"] = "Texture-coordinate set 2 (reaches shaders where the canvas passes it).",
            ["Uv3"] = "Texture-coordinate set 3 (reaches shaders where the canvas passes it).",
        });

        // With UseGraphicAlpha off, fading the graphic out leaves its shadow visible at the alpha
        // set in EffectColor.
        t.Describe(typeof(Shadow), new Dictionary<string, string>
        {
            ["EffectColor"] = "The shadow's colour.",
            ["EffectDistance"] = "The shadow's offset from the graphic.",
            ["UseGraphicAlpha"] = "Whether the shadow's alpha follows the graphic's.",
        });

        // NormalizedValue is (value - min) / (max - min): with MinValue 10, MaxValue 30 and Value
        // 15 it is 0.25. OnInitializePotentialDrag lifts the drag threshold, so the handle follows
        // the pointer from the first pixel. Code that mirrors outside state into the slider can
        // use SetValueWithoutNotify to avoid calling its listeners.
        t.Describe(typeof(Slider), new Dictionary<string, string>
        {
            ["MaxValue"] = "The largest value.",
            ["MinValue"] = "The smallest value.",
            ["NormalizedValue"] = "The value as a fraction from minValue (0) to maxValue (1).",
            ["OnDrag"] = "Moves the value with the pointer.",
            ["OnInitializePotentialDrag"] = "Lets a drag start without the drag threshold.",
            ["OnPointerDown"] = "Sets the value at the pointer.",
            ["OnValueChanged"] = "Called with the value when it changes.",
            ["SetValueWithoutNotify"] = "Sets the value without calling onValueChanged.",
            ["Value"] = "The slider's value; setting it calls onValueChanged.",
            ["WholeNumbers"] = "Whether the value is rounded to whole numbers.",
            ["FillDirection"] = "Which way the value grows: left to right, right to left, bottom to top or top to bottom.",
            ["FillRect"] = "The rectangle that fills up to the value.",
            ["HandleRect"] = "The handle's rectangle.",
        });

        // Pixels divided by PixelsPerUnit give the size in the world: at the default of 100 a
        // sprite 250 pixels wide covers 2.5 units.
        t.Describe(typeof(Sprite), new Dictionary<string, string>
        {
            ["DefaultPixelsPerUnit"] = "The default pixels per world unit (100).",
            ["PixelsPerUnit"] = "How many of the sprite's pixels make one world unit.",
            ["Texture"] = "The texture the sprite cuts from.",
        });

        // AlphaCutoff draws the mask's outline: at 0.2 a pixel of alpha 0.1 is outside and one of
        // 0.5 inside. StencilId has to agree with the "_Stencil" value of the materials that
        // should react to the mask; Renderer.MaskInteraction chooses which side stays visible.
        t.Describe(typeof(SpriteMask), new Dictionary<string, string>
        {
            ["AlphaCutoff"] = "The alpha a pixel of the sprite must pass to be inside the mask (default 0.2).",
            ["Sprite"] = "The sprite whose shape is the mask.",
            ["StencilId"] = "The value the mask writes into the stencil (materials' \"_Stencil\" compare with it; default 1).",
        });

        // Flipping is about the pivot, not the middle: with the pivot on its left edge, a sprite
        // turned by FlipX extends to the left of its object, while a centred pivot keeps it in
        // place.
        t.Describe(typeof(SpriteRenderer), new Dictionary<string, string>
        {
            ["Color"] = "The colour the sprite is tinted with.",
            ["FlipX"] = "Whether the sprite is mirrored left to right (about its pivot).",
            ["FlipY"] = "Whether the sprite is mirrored top to bottom (about its pivot).",
            ["Sprite"] = "The sprite drawn.",
        });

        // Units differ between members and are stated for that reason: memory sizes are in
        // megabytes, so 16 gigabytes reads as 16384, and the processor's frequency is in MHz, so 3
        // GHz reads as 3000.
        t.Describe(typeof(SystemInfo), new Dictionary<string, string>
        {
            ["DeviceModel"] = "The device model (the operating system's description on desktop).",
            ["DeviceType"] = "The kind of device (desktop here).",
            ["DeviceUniqueIdentifier"] = "An id of this machine.",
            ["GraphicsDeviceId"] = "The graphics device's id.",
            ["GraphicsDeviceName"] = "The graphics device's name.",
            ["GraphicsDeviceType"] = "The graphics interface in use.",
            ["GraphicsDeviceVendor"] = "The graphics device's vendor.",
            ["GraphicsDeviceVendorId"] = "The graphics vendor's id.",
            ["GraphicsDeviceVersion"] = "The graphics interface's version.",
            ["GraphicsMemorySize"] = "Graphics memory in megabytes.",
            ["OperatingSystem"] = "The operating system's description.",
            ["ProcessorCount"] = "The number of processors.",
            ["ProcessorFrequency"] = "The processor's frequency in MHz.",
            ["ProcessorType"] = "The processor's name.",
            ["SystemMemorySize"] = "Memory available to the process in megabytes.",
        });

        t.Describe(typeof(Text), new Dictionary<string, string>
        {
            ["Alignment"] = "Where the text sits in its rectangle.",
            ["Content"] = "The text shown.",
            ["Font"] = "The font; none uses the default font.",
            ["FontSize"] = "The font size in pixels.",
            ["FontStyle"] = "Normal, bold, italic or both.",
            ["HorizontalOverflow"] = "Whether lines wrap at the rectangle's width or run past it.",
            ["LayoutSettings"] = "The layout settings this text uses inside rectangle extents.",
            ["LineSpacing"] = "Line height as a multiple of the font's.",
            ["SupportRichText"] = "Whether tags such as color and size are read.",
            ["VerticalOverflow"] = "Whether lines past the rectangle's height are cut or shown.",
        });

        // Text is a decoded view of the asset's bytes, so its length in characters can be smaller
        // than the byte count: an é takes two bytes in UTF-8.
        t.Describe(typeof(TextAsset), new Dictionary<string, string>
        {
            ["Text"] = "The asset's bytes as UTF-8 text.",
        });

        // MarkChanged comes after the pixels have been written; without it the GPU goes on drawing
        // the copy it already has.
        t.Describe(typeof(Texture2D), new Dictionary<string, string>
        {
            ["Height"] = "The texture's height in pixels.",
            ["MarkChanged"] = "Marks the pixels changed, so the GPU copy is updated.",
            ["Width"] = "The texture's width in pixels.",
        });

        // A fixed step of 0.02 makes 50 steps per second of game time, and at TimeScale 0.5 that
        // is 25 per real second. At TimeScale 0 ScaledTime stands still, so anything measured
        // against it waits.
        t.Describe(typeof(Time), new Dictionary<string, string>
        {
            ["DefaultFixedDeltaTime"] = "The default fixed step (0.02 seconds).",
            ["FixedDeltaTime"] = "Seconds of game time per fixed step.",
            ["ScaledTime"] = "Scaled game seconds at the start of this frame.",
            ["TimeScale"] = "How fast game time runs (1 = real time, 0 = paused).",
        });

        // Setting IsOn informs the listeners and SetIsOnWithoutNotify does not, which matters when
        // a listener itself has to put the toggle back. A click changes nothing while the toggle
        // is not interactable.
        t.Describe(typeof(Toggle), new Dictionary<string, string>
        {
            ["IsOn"] = "The toggle's state; setting it calls onValueChanged.",
            ["OnPointerClick"] = "Flips the toggle when it is interactable.",
            ["OnValueChanged"] = "Called with the state when it changes.",
            ["SetIsOnWithoutNotify"] = "Sets the state without calling onValueChanged.",
            ["Graphic"] = "The graphic shown while the toggle is on.",
        });

        // Local and world members describe the same placement from two sides: under an unrotated,
        // unscaled parent at (10, 0, 0) a LocalPosition of (1, 0, 0) is a Position of (11, 0, 0).
        // For that parent TransformPoint of (1, 0, 0) also gives (11, 0, 0), but
        // TransformDirection gives (1, 0, 0), since it applies rotation only. Sibling and child
        // indices start at 0.
        t.Describe(typeof(Transform), new Dictionary<string, string>
        {
            ["ChildCount"] = "The number of children.",
            ["GetChild"] = "The child at that index (from 0).",
            ["InverseTransformPoint"] = "A world point in this transform's local space.",
            ["LocalPosition"] = "The position in the parent's space.",
            ["LocalRotation"] = "The rotation relative to the parent.",
            ["LocalScale"] = "The scale relative to the parent.",
            ["LocalToWorldMatrix"] = "The matrix from this transform's local space to world space.",
            ["Parent"] = "The parent transform; none at the top.",
            ["Position"] = "The position in world space.",
            ["Root"] = "The topmost transform above this one.",
            ["Rotation"] = "The rotation in world space.",
            ["SetAsFirstSibling"] = "Moves the transform first among its siblings.",
            ["SetAsLastSibling"] = "Moves the transform last among its siblings.",
            ["SetSiblingIndex"] = "Moves the transform to that place among its siblings.",
            ["SiblingIndex"] = "The transform's place among its siblings (from 0).",
            ["TransformDirection"] = "A local direction in world space (rotation only).",
            ["TransformPoint"] = "A local point in world space.",
            ["WorldToLocalMatrix"] = "The matrix from world space to this transform's local space.",
        });

        // KillAll acts on tweens still running, while ClearPools drops finished ones kept for
        // reuse, so clearing the pools stops no animation.
        t.Describe(typeof(Tweens), new Dictionary<string, string>
        {
            ["ActiveCount"] = "How many tweens are running.",
            ["ClearPools"] = "Empties the pools of finished tweens.",
            ["KillAll"] = "Stops every running tween.",
            ["Remove"] = "Removes the tween from the running ones.",
        });

        // This covers the event without a value. The generic event is a different Type despite the
        // shared name, so it needs its own block next.
        t.Describe(typeof(UiEvent), new Dictionary<string, string>
        {
            ["AddListener"] = "Adds a function called when the event fires.",
            ["Invoke"] = "Fires the event: calls every listener.",
            ["ListenerCount"] = "The number of listeners.",
            ["RemoveAllListeners"] = "Removes every listener.",
            ["RemoveListener"] = "Removes a listener.",
        });

        // typeof(UiEvent<>) is the open generic definition, so one block can stand for the event
        // whatever its value type is. A constructed event has a Type object of its own, unequal to
        // this one, so a lookup has to go back to the generic definition to find these texts.
        t.Describe(typeof(UiEvent<>), new Dictionary<string, string>
        {
            ["AddListener"] = "Adds a function called with the value when the event fires.",
            ["Invoke"] = "Fires the event: calls every listener with the value.",
            ["ListenerCount"] = "The number of listeners.",
            ["RemoveAllListeners"] = "Removes every listener.",
            ["RemoveListener"] = "Removes a listener.",
        });

        // EngineBindings exposes UiSystem through an explicit list of members, and the key here
        // has to match a name in that list to be of use to scripts.
        t.Describe(typeof(UiSystem), new Dictionary<string, string>
        {
            ["Canvases"] = "Every canvas.",
        });

        // Time.TimeScale has no influence here: a wait of 2 takes 2 real seconds even while the
        // game is paused.
        t.Describe(typeof(WaitForRealSeconds), new Dictionary<string, string>
        {
            ["Seconds"] = "Real seconds to wait.",
        });

        // Counted in game time, so at a Time.TimeScale of 0.5 a wait of 2 takes 4 real seconds,
        // and at 0 it does not end until time runs again.
        t.Describe(typeof(WaitForSeconds), new Dictionary<string, string>
        {
            ["Seconds"] = "Game seconds to wait.",
        });

        // The content type tells the server that the fields arrive as name=value pairs joined by
        // &, so a body in another format needs another type.
        t.Describe(typeof(WebForm), new Dictionary<string, string>
        {
            ["AddField"] = "Adds a name and value to the form.",
            ["ContentType"] = "The form's content type (\"application/x-www-form-urlencoded\").",
            ["Fields"] = "The form's fields in order.",
        });

        // Headers and body have to be set before the request is sent. IsDone covers success,
        // failure and abort alike, so IsSuccess is read after it: done without success means an
        // error. ResponseCode stays 0 when no answer came, which separates a failed connection
        // from an error status such as 404.
        t.Describe(typeof(WebRequest), new Dictionary<string, string>
        {
            ["Abort"] = "Stops the request; it ends with \"Request aborted\".",
            ["AbortedText"] = "The error text of an aborted request.",
            ["BundleHash"] = "The hash a bundle download is cached under.",
            ["DownloadedBytes"] = "Bytes received so far.",
            ["Get"] = "A GET request to the address (start it by yielding it or with Send).",
            ["IsDone"] = "Whether the request has ended.",
            ["IsSent"] = "Whether the request has been sent.",
            ["IsSuccess"] = "Whether the request ended without an error.",
            ["Method"] = "The HTTP method.",
            ["Put"] = "A PUT request with a byte body.",
            ["RequestHeaders"] = "The headers sent with the request.",
            ["ResponseCode"] = "The HTTP status code; 0 before an answer.",
            ["ResponseHeaders"] = "The answer's headers.",
            ["SetRequestHeader"] = "Sets a header to send.",
            ["TimeoutText"] = "The error text of a request that timed out.",
            ["UploadContentType"] = "The content type of the body sent.",
            ["UploadData"] = "The body sent.",
            ["Url"] = "The request's address.",
        });

        // Closing is a state of its own between open and closed, so code that waits for the end
        // should look for closed and not merely for "no longer open".
        t.Describe(typeof(WebSocketClient), new Dictionary<string, string>
        {
            ["ReadyState"] = "The connection's state: connecting, open, closing or closed.",
            ["Url"] = "The address the client connects to.",
        });
    }
}
