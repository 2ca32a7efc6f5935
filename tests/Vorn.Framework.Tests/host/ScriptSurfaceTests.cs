/*
 * Holds the list of classes and members that scripts depend on and checks the binding table
 * against it, first as data and then from inside Lua. Surface is the list, SeveralForms and
 * StaticOnly name members and classes with extra rules, and Pending holds names that are excused
 * for now. Two tests look only at the descriptions in Bound. Another builds a fresh table and
 * compares it with the engine's component types. The last boots a host and touches each listed
 * member from a script, so it also proves that the bindings work at run time and that the error
 * texts match.
 */
using Game;
using Vorn.Lua;

namespace Vorn.Framework.Tests;

/// <summary>
/// The framework classes scripts rely on, each member under its name: in the binding table, reachable from
/// Lua, read-only where marked, with several forms where scripts pass different arguments, and failing with
/// the exact texts scripts see.
/// </summary>
[Collection("Engine")]
public sealed class ScriptSurfaceTests
{
    /// <summary>Class → its members; "ro" after a name marks it read-only. Members of classes not built yet are in <see cref="Pending"/>.</summary>
    private static readonly (string Class, string Members)[] Surface =
    [
        ("Game.GameMain", "GetWXSystemInfo ErrorReport GetRunTime ReStart IsNil AddCameraStack SetMaskInteraction SetShadow " +
                          "isLoadFromResources safeRect reportUrl agent bundleVersion roleId deviceId"),
        ("Game.AndWinInfo", "safeLeft safeTop safeRight safeBottom screenWidth screenHeight"),
        ("Game.Prefs", "SetInt GetInt SetString GetString SetFloat GetFloat DeleteAll DeleteKey HasKey Save"),
        ("Game.NetHelper", "Connect Disconnect SendMsg msgHelper ConnectDel DisconnectDel ReceiveDel ErrorDel isWebSocket"),
        ("Game.PlatAdapter", "GetInstance JsonCall JsonCallback SetFps DirectoryExists CreateDirectory DeleteDirectory FileExists " +
                             "FileRead FileWrite FileDelete FileMove GetCDN DecryptByAesBytes TextTrans LuaCallback"),
        ("Game.GameGuide", "SetMask Follow GuideDel arrow dir offset_x offset_y flowType guideType"),
        ("Game.ClickScale", "OnPointerDown OnPointerUp scaleFactor toTime backTime"),
        ("Game.CycleRoll", "width speed"),
        ("Game.ObjectClick", "OnPointerClick ClickDel"),
        ("LibVorn.AssetMgr", "PrintInfo GetAssetModel IsAssetModelFile SetDelayFreeTime LoadVersion AssetBundleLoad CancelBundleLoad " +
                             "AssetLoad AssetLoadSync CancelAssetLoad UnloadAsset GameObjectInstantiate UnloadAssetBundle " +
                             "UnloadAllUnusedAssetBundle UnloadAll LoadAllAssets UnloadLuaBundle SetUpdateUrl IsLoadManifest " +
                             "LoadManifest BeginDownload DownloadAllLua AddDownload HasAssetBundle Repair ClearCache ParseVersionList " +
                             "assetModel assetLoader assetVersion isUpdate updateUrl maxDownloadCount downloadTotalNum downloadingNum " +
                             "downloadedNum downloadFailNum downloadTotalSize downloadingSize downloadedSize bundleVersions"),
        ("LibVorn.AssetMgr.VersionInfo", "hash size"),
        ("LibVorn.PathMgr", "GetInsidePath GetOutsidePath GetCachePath GetParent"),
        ("LibVorn.Http", "RequestSend RequestGet RequestPost Download DownloadBundle Upload LoadSprite"),
        ("LibVorn.MsgHelper", "InitReadBuf BuffToString StringToBuff ReadInt8 ReadUInt8 ReadInt16 ReadUInt16 ReadInt32 ReadUInt32 " +
                              "ReadInt64 ReadNumber ReadStr ReadBytes InitWriteBuf WriteInt8 WriteUInt8 WriteInt16 WriteUInt16 " +
                              "WriteInt32 WriteUInt32 WriteInt64 WriteNumber WriteStr WriteBytes WriteBuffer WriteBufferLength"),
        ("LibVorn.NetClient", "Connect Disconnect SetKeepAlive SendMsg StartReceive ReceiveTimeout SendTimeout DisconnectDel ReceiveDel ConnectDel"),
        ("LibVorn.Scheduler", "AddFrameListener RemoveFrameListener RunCoroutine StopShcCoroutine PostTask Delay Instance:ro"),
        ("LibVorn.MD5", "MD5FromString MD5FromFile NumMD5FromString NumMD5FromFile"),
        ("LibVorn.UtfString", "GetLength GetWidth SubstringByByte SubstringByLength SubstringByWidth"),
        ("LibVorn.Util", "NewEmptyUIObject SetEffectSpeed"),
        ("LibVorn.ListView", "OnBeginDrag OnDrag OnEndDrag SetCellCount RefreshCell RefreshAll ScrollToBoundary ScrollToIndex " +
                             "GetBoundaryOffset RefreshDel ScrollingChangedDel ScrolledDel ScrollDirection:ro Padding Spacing " +
                             "elasticity decelerationRate isTailAnchor"),
        ("LibVorn.ListViewDelegate", "SetCellCount RefreshCell GetNumberOfCells GetCellViewSize GetCellView CellPrefab NumberOfCellsDel " +
                                     "CellSizeDel CellRefreshDel"),
        ("LibVorn.PageViewDelegate", "GetCurrentPage SetPageCellNumBer JumpToPage JumpToPageImmidate OnBeginDrag OnEndDrag SetCellCount " +
                                     "GetNumberOfCells GetCellViewSize GetCellView AddToggle RemoveToggle CellPrefab NumberOfCellsDel " +
                                     "CellSizeDel CellRefreshDel ChangePageDel"),
        ("LibVorn.BaseCellView", "RefreshCellView refreshCell"),
        ("LibVorn.LayoutRichText", "Clear AddText AddObject AddNewLine UpdateLayout Size:ro Width:ro Height:ro alignment lineSpacing overflow"),
        ("LibVorn.LayoutRichText.TextAttr", "hasStyle fontStyle hasColor color shadowDistance shadowColor outlineSize outlineColor width"),
        ("LibVorn.TextOutline", "CreateMaterial HasOutlineMaterial SetMaterial ModifyMesh OutlineColor OutlineWidth"),
        ("LibVorn.TextGradient", "ModifyMesh OneColor TwoColor _Whole _GradientType"),
        ("LibVorn.TextSpacing", "ModifyMesh Spacing"),
        ("LibVorn.TextSpacing.Line", "StartVertexIndex:ro EndVertexIndex:ro VertexCount:ro"),
        ("LibVorn.CircleText", "ModifyMesh radius spaceCoff"),
        ("LibVorn.UIDrag", "OnPointerDown OnDrag OnPointerUp DragDel UIDragEventDown UIDragEventDrag UIDragEventUp UIDragEventDragEnd canOutside"),
        ("LibVorn.UIEventDrag", "OnDrag DragDel"),
        ("LibVorn.UIEventPointerDown", "OnPointerDown PointerDownDel"),
        ("LibVorn.UIEventPointerUp", "OnPointerUp PointerUpDel"),
        ("LibVorn.InputDelegate", "ValueChangedDel EndEditDel"),
        ("LibVorn.SliderDelegate", "ValueChangedDel"),
        ("LibVorn.ToggleDelegate", "ValueChangedDel"),
        ("LibVorn.ButtonVo", "OnPointerClick BeforeClick isStart"),
        ("LibVorn.UINameTable", "Find binds"),
        ("LibVorn.UINameTable.BindPair", "Name Widget"),
        ("LibVorn.AutoDestroy", ""),
        ("LibVorn.ButtonDestroy", ""),
        ("LibVorn.UICamera", "Init"),
        ("LibVorn.CameraRenderTexture", "Init UpdateRenderTexture Reset SetRawImage SavePng Play _rawImage _mount _width _height _speed"),
    ];

    /// <summary>Whole classes and members of parts not built yet: listed so the test shows exactly what is missing.</summary>
    private static readonly HashSet<string> Pending =
    [
    ];

    /// <summary>Members scripts call with different arguments (optional trailing ones or other types).</summary>
    private static readonly string[] SeveralForms =
    [
        "Game.GameMain.SetShadow", "Game.PlatAdapter.TextTrans", "Game.Prefs.GetFloat", "Game.Prefs.GetInt", "Game.Prefs.GetString",
        "LibVorn.AssetMgr.AssetLoad", "LibVorn.AssetMgr.AssetLoadSync", "LibVorn.AssetMgr.PrintInfo",
        "LibVorn.AssetMgr.UnloadAllUnusedAssetBundle", "LibVorn.AssetMgr.UnloadAssetBundle", "LibVorn.Http.RequestGet",
        "LibVorn.Http.RequestPost", "LibVorn.LayoutRichText.AddText", "LibVorn.ListView.RefreshAll", "LibVorn.ListView.ScrollToIndex",
        "LibVorn.ListView.SetCellCount", "LibVorn.ListViewDelegate.RefreshCell", "LibVorn.ListViewDelegate.SetCellCount",
        "LibVorn.MD5.MD5FromFile", "LibVorn.MD5.NumMD5FromFile", "LibVorn.NetClient.Connect", "LibVorn.NetClient.SendMsg",
        "LibVorn.PageViewDelegate.SetCellCount", "LibVorn.Scheduler.Delay",
    ];

    /// <summary>
    /// Classes that scripts may use only through their members: calling one as a constructor must
    /// fail. The four extension classes appear here and not in Surface, so the constructor check is
    /// the only one they get.
    /// </summary>
    private static readonly string[] StaticOnly =
    [
        "LibVorn.DictionaryExtensions", "LibVorn.SceneObjectExtensions", "LibVorn.Http", "LibVorn.MD5",
        "LibVorn.RectTransformExtensions", "LibVorn.Scheduler", "LibVorn.TransformExtensions",
    ];

    /// <summary>
    /// Description of the shared script table, keyed by the full dotted script name. ToDictionary
    /// throws on a repeated key, so two classes bound under one name would fail the tests that use
    /// it.
    /// </summary>
    private static readonly Dictionary<string, BoundClassInfo> Bound = ScriptBindings.Table.Describe().ToDictionary(c => c.ScriptName);

    /// <summary>
    /// True if the whole class is pending, or if a member is given and "Class.Member" is pending.
    /// With the list empty this is false for every name, and the branches that depend on it are
    /// passed over.
    /// </summary>
    private static bool IsPending(string cls, string member = null) => Pending.Contains(cls) || member is not null && Pending.Contains(cls + "." + member);

    /// <summary>
    /// Looks up a member by its full name and gives null if the class or the member is not bound.
    /// The name must contain a dot, since the slice before the cut would otherwise throw.
    /// </summary>
    private static BoundMemberInfo Find(string name)
    {
        // Cuts at the last dot because nested classes have dots of their own:
        // "LibVorn.AssetMgr.VersionInfo.hash" gives class "LibVorn.AssetMgr.VersionInfo" and
        // member "hash".
        var cut = name.LastIndexOf('.');
        return Bound.TryGetValue(name[..cut], out var c) ? c.Members.FirstOrDefault(m => m.Name == name[(cut + 1)..]) : null;
    }

    [Fact]
    public void The_whole_table_builds_and_binds_each_engine_component_under_its_scene_file_name()
    {
        // Building throws on any bound name that reaches nothing (a misspelt or vanished member).
        var classes = ScriptBindings.Build().Describe().ToDictionary(c => c.ScriptName);
        // One name must lead to one type everywhere: the script table and the component registry
        // have to agree with the engine's own list. A component that is not bound fails at the
        // dictionary lookup.
        foreach (var (name, type) in Vorn.Engine.EngineComponentTypes.All)
        {
            Assert.Same(type, classes[name].Type);
            Assert.Same(type, Vorn.Engine.ComponentRegistry.Find(name));
        }
    }

    [Fact]
    public void Every_listed_member_is_bound_under_its_name_and_read_only_where_marked()
    {
        // Faults are collected rather than asserted one at a time, so a single run reports
        // everything that is missing.
        var faults = new List<string>();
        foreach (var (cls, members) in Surface)
        {
            // A pending class must really be unbound. Once it is bound this fails, which forces
            // the entry off the list so that its members get checked from then on.
            if (IsPending(cls)) { Assert.False(Bound.ContainsKey(cls), $"{cls} is bound now: take it off the pending list"); continue; }
            // An unbound class counts as one fault, and its members are skipped because there is
            // nothing to look them up in.
            if (!Bound.TryGetValue(cls, out var bound)) { faults.Add($"{cls}: not bound"); continue; }
            // A class with an empty member list, such as LibVorn.AutoDestroy, passes through no
            // members and is checked only for being bound.
            foreach (var entry in members.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var name = entry.Split(':')[0];
                // The mark is split off the name: "Size:ro" gives name "Size" and ro true, while
                // "Padding" gives ro false.
                bool ro = entry.EndsWith(":ro", StringComparison.Ordinal);
                if (IsPending(cls, name)) { Assert.True(bound.Members.All(m => m.Name != name), $"{cls}.{name} is bound now: take it off the pending list"); continue; }
                // Extension methods bound onto the class do not count, so one with the same name
                // cannot hide a missing member of the class itself.
                var m = bound.Members.FirstOrDefault(x => x.Name == name && !x.IsExtension);
                // The read-only flag is compared both ways: a marked member that can be written is
                // a fault, and so is an unmarked one that cannot. Methods are exempt, as the flag
                // says nothing useful about them here.
                if (m is null) faults.Add($"{cls}.{name}: not bound");
                else if (m.Kind != BoundMemberKind.Method && m.IsReadOnly != ro) faults.Add($"{cls}.{name}: read-only is {m.IsReadOnly}, should be {ro}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Members_that_scripts_call_with_different_arguments_have_several_forms()
    {
        // A member passes with two or more forms, or with a single form that has an optional
        // parameter, since scripts can then call it with different argument counts. A member that
        // is not bound at all is reported as well.
        var faults = SeveralForms.Where(n => !IsPending(n[..n.LastIndexOf('.')], n[(n.LastIndexOf('.') + 1)..]))
            .Where(n => Find(n) is not { } m || m.Forms.Count < 2 && !m.Forms.Any(f => f.Parameters.Any(p => p.IsOptional)))
            .ToList();
        Assert.True(faults.Count == 0, "one form only or not bound: " + string.Join(", ", faults));
    }

    [Fact]
    public void Scripts_reach_the_members_and_get_the_exact_errors()
    {
        using var host = new HostFixture("function FixedUpdate() end function Update() end function LateUpdate() end");
        // Boot comes before the helper script because that script fetches GameMain and PlatAdapter
        // from the "Game" object of the running scene.
        host.Boot();
        var lua = host.Host.luaenv;
        // Sets up the Lua side of the checks. errorOf gives the error text of a failed call and
        // nil for a successful one; classOf walks a dotted name down from the globals. objects
        // holds ready instances of classes that are constructed directly or already exist in the
        // game; for any other class, reach adds a component to probe on first use and keeps it
        // there. Writing a member's own value back tests whether it can be written without giving
        // it a new value.
        lua.DoString("""
            function errorOf(f, ...) local ok, e = pcall(f, ...) return not ok and tostring(e) or nil end
            function classOf(name) local t = _G for part in name:gmatch("[^.]+") do t = t and t[part] end return t end
            probe = Vorn.SceneObject("probe", Vorn.RectTransform)
            objects = {
                ["Game.NetHelper"] = Game.NetHelper(), ["LibVorn.MsgHelper"] = LibVorn.MsgHelper(), ["LibVorn.NetClient"] = LibVorn.NetClient(),
                ["LibVorn.AssetMgr.VersionInfo"] = LibVorn.AssetMgr.VersionInfo(), ["LibVorn.UINameTable.BindPair"] = LibVorn.UINameTable.BindPair(),
                ["Game.AndWinInfo"] = Game.AndWinInfo(), ["LibVorn.AssetMgr"] = LibVorn.AssetMgr.Instance,
                ["LibVorn.LayoutRichText.TextAttr"] = LibVorn.LayoutRichText.TextAttr(),
                ["LibVorn.TextSpacing.Line"] = LibVorn.TextSpacing.Line(0, 1),
                ["Game.GameMain"] = Vorn.Scenes.Find("Game"):GetComponent(Game.GameMain),
                ["Game.PlatAdapter"] = Vorn.Scenes.Find("Game"):GetComponent(Game.PlatAdapter),
            }
            -- A member is there when a method reads as a function, or writing a field's own value back is
            -- accepted (read-only ones are refused by name; an unknown name is refused as unknown).
            function reach(cls, name, static)
                local target = static and classOf(cls) or objects[cls]
                if target == nil then
                    target = probe:AddComponent(classOf(cls))
                    objects[cls] = target
                end
                local v = target[name]
                if type(v) == "function" then return "method" end
                local e = errorOf(function() target[name] = target[name] end)
                if e == nil then return "rw" end
                if e:find(cls .. "." .. name .. " is read-only", 1, true) then return "ro" end
                return e
            end
            """);

        var faults = new List<string>();
        foreach (var (cls, members) in Surface)
        {
            if (IsPending(cls)) continue;
            foreach (var entry in members.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var name = entry.Split(':')[0];
                if (IsPending(cls, name)) continue;
                // Both lookups throw if the class or member is missing, so this loop relies on the
                // listed names being bound; the test over the descriptions is the one that reports
                // gaps by name.
                var m = Bound[cls].Members.First(x => x.Name == name && !x.IsExtension);
                // The expected answer uses the same words that reach returns: "SetInt" wants
                // "method", "Instance:ro" wants "ro" and "updateUrl" wants "rw".
                var want = m.Kind == BoundMemberKind.Method ? "method" : entry.EndsWith(":ro", StringComparison.Ordinal) ? "ro" : "rw";
                // Static members are read from the class table and the others from an object, so
                // the flag has to come from the binding itself.
                var got = (string)lua.DoString($"return reach('{cls}', '{name}', {(m.IsStatic ? "true" : "false")})")[0];
                // For an unexpected failure reach returns the Lua error itself, so the fault line
                // then carries the cause.
                if (got != want) faults.Add($"{cls}.{name}: {got}, should be {want}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        // A call that fits none of a member's forms names the member; a static-only class has no constructor.
        foreach (var name in SeveralForms.Where(n => !IsPending(n[..n.LastIndexOf('.')], n[(n.LastIndexOf('.') + 1)..])))
        {
            var cut = name.LastIndexOf('.');
            var (cls, member) = (name[..cut], name[(cut + 1)..]);
            // Eight empty tables are passed because no form of these members accepts them. A
            // static member is called with a dot, an instance member with a colon on a stored
            // object or, if there is none, on a component newly added to probe.
            var call = Find(name)!.IsStatic
                ? $"errorOf(classOf('{cls}').{member}, {{}}, {{}}, {{}}, {{}}, {{}}, {{}}, {{}}, {{}})"
                : $"errorOf(function() local o = objects['{cls}'] or probe:AddComponent(classOf('{cls}')) o:{member}({{}}, {{}}, {{}}, {{}}, {{}}, {{}}, {{}}, {{}}) end)";
            // The message has several lines: the first names the member, the second lists what was
            // passed and then the accepted forms.
            var lines = ((string)lua.DoString("return " + call)[0]).Split('\n');
            Assert.EndsWith($"invalid arguments to {name}!", lines[0]);
            // Exactly eight tables are expected for instance calls too, so the object before the
            // colon must not be counted among the arguments.
            Assert.StartsWith("passed (table, table, table, table, table, table, table, table); takes (", lines[1]);
        }
        // The class is called inside a function, so that errorOf catches the refusal and returns
        // its text.
        foreach (var cls in StaticOnly)
            Assert.EndsWith($"{cls} does not have a constructor!", (string)lua.DoString($"return errorOf(function() return classOf('{cls}')() end)")[0]);
    }
}
