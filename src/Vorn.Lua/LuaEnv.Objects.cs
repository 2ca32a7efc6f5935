using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using Vorn.Lua.Binding;
using Vorn.Lua.Marshalling;
using Vorn.Lua.Objects;
using Vorn.Lua.Runtime;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

/// <summary>Values crossing into Lua: strings, byte arrays and objects as userdata with one metatable per type.</summary>
public sealed unsafe partial class LuaEnv
{
    private const int StackStringLimit = 256;

    internal ObjectTable Objects { get; } = new();

    /// <summary>Short Lua strings read lately, as .NET strings.</summary>
    internal ShortStrings Strings { get; } = new();

    // The userdata of live objects by slot, held weakly: a userdata lives as long as Lua holds it.
    private int _cacheRef;

    // The names member slots were made for, held so their strings stay where the slots find them.
    private int _slotNamesRef;

    private void CreateObjectCache(IntPtr L)
    {
        lua_createtable(L, 0, 64);
        _slotNamesRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    [SkipLocalsInit] // the stack buffer is written before it is read
    internal void PushString(IntPtr L, string s)
    {
        if (s is null) { lua_pushnil(L); return; }
        if (s.Length <= StackStringLimit)
        {
            byte* buffer = stackalloc byte[StackStringLimit * 3];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, StackStringLimit * 3));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(s.Length));
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    internal void PushBytes(IntPtr L, byte[] bytes)
    {
        if (bytes is null) lua_pushnil(L);
        else PushBytes(L, (ReadOnlySpan<byte>)bytes);
    }

    internal void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        byte empty = 0;
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? &empty : p, (nuint)bytes.Length);
    }

    /// <summary>Any C# value by its runtime type. Functions, coroutines and Lua-made delegates go back as themselves.</summary>
    internal void PushObject(IntPtr L, object value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case uint u: lua_pushinteger(L, u); return;
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            case short sh: lua_pushinteger(L, sh); return;
            case ushort us: lua_pushinteger(L, us); return;
            case byte by: lua_pushinteger(L, by); return;
            case sbyte sb: lua_pushinteger(L, sb); return;
            case char c: lua_pushinteger(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case Enum e:
                lua_pushinteger(L, Type.GetTypeCode(e.GetType()) == TypeCode.UInt64
                    ? unchecked((long)Convert.ToUInt64(e)) : Convert.ToInt64(e));
                return;
            case LuaFunction fn when fn.Env == this && fn.IsAlive:
                lua_rawgeti(L, LUA_REGISTRYINDEX, fn.Reference);
                return;
            case LuaCoroutine co when co.Env == this && co.IsAlive:
                lua_rawgeti(L, LUA_REGISTRYINDEX, co.Reference);
                return;
            case Delegate d when d.HasSingleTarget && d.Target is LuaCallback cb && cb.Env == this:
                lua_rawgeti(L, LUA_REGISTRYINDEX, cb.Reference);
                return;
            default:
                // A boxed value pushed as object is copied: Lua changes its own box, not one C# shares.
                PushUserdata(L, value.GetType().IsValueType ? RuntimeHelpers.GetObjectValue(value) : value);
                return;
        }
    }

    /// <summary>An object (or a box) as a userdata; the same object gives the same userdata while it lives.</summary>
    internal void PushUserdata(IntPtr L, object obj)
    {
        var type = obj.GetType();
        bool byIdentity = !type.IsValueType;
        if (byIdentity && Objects.TryGetSlot(obj, out int found))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            if (lua_rawgeti(L, -1, found) == LUA_TUSERDATA)
            {
                lua_rotate(L, -2, 1);
                lua_pop(L, 1);
                return;
            }
            lua_pop(L, 2); // its userdata awaits its finalizer: make a new one
        }
        var scope = InstanceScope(L, type); // before the userdata: making a metatable may run the collector
        var box = (ObjectBox*)lua_newuserdatauv(L, (nuint)sizeof(ObjectBox), 0);
        int slot = Objects.Add(obj);
        box->Magic = Magic;
        box->Slot = slot;
        box->Scope = scope.Id;
        lua_rawgeti(L, LUA_REGISTRYINDEX, scope.MetatableRef);
        lua_setmetatable(L, -2);
        if (byIdentity)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            lua_pop(L, 1);
            Objects.MapIdentity(obj, slot);
        }
    }

    /// <summary>The C# object of a bridge userdata at <paramref name="i"/>; null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object ObjectAt(IntPtr L, int i)
    {
        var box = BoxAt(L, i);
        return box == null ? null : Objects[box->Slot];
    }

    /// <summary>The block of a bridge userdata of this state at <paramref name="i"/>; null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ObjectBox* BoxAt(IntPtr L, int i)
    {
        // Null for anything but a userdata; a light userdata has no length.
        var box = (ObjectBox*)lua_touserdata(L, i);
        if (box == null || lua_rawlen(L, i) != (ulong)sizeof(ObjectBox) || box->Magic != Magic) return null;
        return box;
    }

    /// <summary>__gc of a bridge userdata.</summary>
    internal void Collect(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TUSERDATA || lua_rawlen(L, 1) != (ulong)sizeof(ObjectBox)) return;
        var box = (ObjectBox*)lua_touserdata(L, 1);
        if (box->Magic != Magic) return;
        box->Magic = 0; // a resurrected userdata no longer stands for anything
        Objects.Remove(box->Slot);
    }

    // ---- Scopes: what this state knows of each class table and each runtime type of objects ----

    private MemberScope[] _scopes = new MemberScope[64];
    private int _scopeCount;
    private readonly Dictionary<Type, MemberScope> _instanceScopes = new();
    private readonly Dictionary<IntPtr, Type> _classTables = new();
    private MethodGroup[] _groups = new MethodGroup[64];
    private int _groupCount;

    internal MemberScope Scope(int id) => _scopes[id];
    internal MethodGroup Group(int id) => _groups[id];

    /// <summary>The C# type of a bound class table at <paramref name="i"/>; null for other values.</summary>
    internal Type ClassTypeAt(IntPtr L, int i) =>
        lua_type(L, i) == LUA_TTABLE && _classTables.TryGetValue(lua_topointer(L, i), out var t) ? t : null;

    private MemberScope NewScope(Type type, TypeBinding binding, bool isStatic)
    {
        if (_scopeCount == _scopes.Length) Array.Resize(ref _scopes, _scopes.Length * 2);
        var scope = new MemberScope(Bindings, _scopeCount, type, binding, isStatic, _slotNamesRef);
        _scopes[_scopeCount++] = scope;
        return scope;
    }

    private int GroupId(MethodGroup group)
    {
        if (_groupCount == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
        _groups[_groupCount] = group;
        return _groupCount++;
    }

    /// <summary>The class table of <paramref name="binding"/>, placed under its script name in the globals.</summary>
    private void InstallClass(IntPtr L, TypeBinding binding)
    {
        var scope = NewScope(binding.Type, binding, isStatic: true);
        lua_createtable(L, 0, 0);
        int table = lua_gettop(L);
        _classTables[lua_topointer(L, table)] = binding.Type;
        lua_pushvalue(L, table);
        scope.MethodCacheRef = luaL_ref(L, LUA_REGISTRYINDEX); // calls find static methods without __index
        lua_createtable(L, 0, 0);
        scope.MembersRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_createtable(L, 0, 4);
        int meta = lua_gettop(L);
        PushScopeClosure(L, Entry.IndexFn, scope);
        SetField(L, meta, "__index");
        PushScopeClosure(L, Entry.NewIndexFn, scope);
        SetField(L, meta, "__newindex");
        PushScopeClosure(L, Entry.ConstructFn, scope);
        SetField(L, meta, "__call");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _nameRef);
        PushString(L, binding.ScriptName);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new InvalidOperationException("bridge prelude: " + StringAt(L, -1));
        SetField(L, meta, "__tostring");
        lua_setmetatable(L, table);

        PlaceGlobal(L, binding.ScriptName, table);
        lua_settop(L, table - 1);
    }

    /// <summary>Sets the table at <paramref name="table"/> under a dotted name, making plain tables for missing parts.</summary>
    private void PlaceGlobal(IntPtr L, string scriptName, int table)
    {
        var parts = scriptName.Split('.');
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            PushString(L, parts[i]);
            int t = lua_rawget(L, -2);
            if (t == LUA_TNIL)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 4);
                // A namespace: reading a name nothing is bound under may be told (a misspelt class).
                lua_createtable(L, 0, 1);
                PushString(L, string.Join('.', parts, 0, i + 1));
                lua_pushcclosure(L, Entry.NamespaceIndexFn, 1);
                SetField(L, lua_gettop(L) - 1, "__index");
                lua_setmetatable(L, -2);
                PushString(L, parts[i]);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            else if (t != LUA_TTABLE)
                throw new ArgumentException($"{scriptName}: '{parts[i]}' is already a {TypeName(t)}");
            lua_rotate(L, -2, 1);
            lua_pop(L, 1);
        }
        PushString(L, parts[^1]);
        lua_pushvalue(L, table);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>The scope (and metatable) of objects of a runtime type, made on its first push.</summary>
    private MemberScope InstanceScope(IntPtr L, Type type)
    {
        if (_instanceScopes.TryGetValue(type, out var scope)) return scope;
        var binding = Bindings.ForRuntimeType(type);
        scope = NewScope(type, binding, isStatic: false);
        if (lua_checkstack(L, 12) == 0) throw new InvalidOperationException("Lua stack overflow");
        int top = lua_gettop(L);

        lua_createtable(L, 0, 0);
        scope.MembersRef = luaL_ref(L, LUA_REGISTRYINDEX);
        scope.MethodCacheRef = scope.MembersRef;

        lua_createtable(L, 0, 8);
        int meta = lua_gettop(L);
        PushScopeClosure(L, Entry.IndexFn, scope);
        SetField(L, meta, "__index");
        PushScopeClosure(L, Entry.NewIndexFn, scope);
        SetField(L, meta, "__newindex");
        lua_pushcclosure(L, Entry.CollectFn, 0);
        SetField(L, meta, "__gc");
        lua_pushcclosure(L, Entry.EqualFn, 0);
        SetField(L, meta, "__eq");
        lua_pushcclosure(L, Entry.ToTextFn, 0);
        SetField(L, meta, "__tostring");
        PushString(L, binding.ScriptName);
        SetField(L, meta, "__name");
        if (scope.Length is not null)
        {
            PushScopeClosure(L, Entry.LengthFn, scope);
            SetField(L, meta, "__len");
        }
        // A C# delegate is called like a function.
        if (typeof(Delegate).IsAssignableFrom(type) && binding.ResolveInstance("Invoke") is MethodGroup invoke)
        {
            PushMethodClosure(L, invoke);
            SetField(L, meta, "__call");
        }
        scope.MetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        _instanceScopes[type] = scope;
        return scope;
    }

    /// <summary>A C function of a scope; upvalues: its members table and its number.</summary>
    private static void PushScopeClosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, MemberScope scope)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, scope.MembersRef);
        lua_pushinteger(L, scope.Id);
        lua_pushcclosure(L, fn, 2);
    }

    /// <summary>The function scripts call for a method group; upvalue: the group's number.</summary>
    private void PushMethodClosure(IntPtr L, MethodGroup group)
    {
        lua_pushinteger(L, GroupId(group));
        lua_pushcclosure(L, Entry.CallMemberFn, 1);
    }

    /// <summary>table[key] = the value on top (popped).</summary>
    private void SetField(IntPtr L, int table, string key)
    {
        PushString(L, key);
        lua_rotate(L, -2, 1);
        lua_rawset(L, table);
    }

    // ---- Member access from Lua ----

    /// <summary>__index: a cached method closure or field number, a cached absence, or a first lookup of the name.</summary>
    internal int Index(IntPtr L)
    {
        // The common case: an object's member read before, found through its box without the upvalues.
        var box = BoxAt(L, 1);
        if (box != null && _scopes[box->Scope].Slots.Find(L, 2) is { } hit)
        {
            if (hit.Get is { } read) return read(this, L, Objects[box->Slot]);
            lua_rawgeti(L, LUA_REGISTRYINDEX, hit.ClosureRef);
            return 1;
        }
        var scope = _scopes[(int)lua_tointegerx(L, UpvalueIndex(2), null)];
        if (scope.IsStatic && scope.Slots.Find(L, 2) is { Get: { } get }) return get(this, L, null);
        if (scope.IndexGet is not null && lua_type(L, 2) == LUA_TNUMBER)
        {
            try { return scope.IndexGet(this, L, Target(L, scope)); }
            catch (ArgMismatch) { throw new ScriptError($"invalid index for {scope.Binding.ScriptName}"); }
        }
        lua_pushvalue(L, 2);
        switch (lua_rawget(L, UpvalueIndex(1)))
        {
            case LUA_TFUNCTION:
                return 1;
            case LUA_TNUMBER:
                var field = scope.Field((int)lua_tointegerx(L, -1, null));
                scope.Slots.Add(L, 2, field, LUA_NOREF);
                return field.Get(this, L, scope.IsStatic ? null : Target(L, scope));
            case LUA_TNIL when lua_type(L, 2) == LUA_TSTRING:
                lua_pop(L, 1);
                return Resolve(L, scope);
            default:
                lua_pushnil(L); // a name known to be absent reads as nil
                return 1;
        }
    }

    /// <summary>The first read of a name: finds the member and caches what was found (or its absence).</summary>
    private int Resolve(IntPtr L, MemberScope scope)
    {
        var name = Readers.ToStr(this, L, 2);
        switch (scope.Resolve(Bindings, name))
        {
            case MethodGroup group:
                PushMethodClosure(L, group);
                lua_rawgeti(L, LUA_REGISTRYINDEX, scope.MethodCacheRef);
                lua_pushvalue(L, 2);
                lua_pushvalue(L, -3);
                lua_rawset(L, -3);
                lua_pop(L, 1);
                // A class's methods sit in its table, where calls find them without __index.
                if (!scope.IsStatic)
                {
                    lua_pushvalue(L, -1);
                    scope.Slots.Add(L, 2, group, luaL_ref(L, LUA_REGISTRYINDEX));
                }
                return 1;
            case FieldAccess field:
                lua_pushvalue(L, 2);
                lua_pushinteger(L, scope.AddField(field));
                lua_rawset(L, UpvalueIndex(1));
                scope.Slots.Add(L, 2, field, LUA_NOREF);
                return field.Get(this, L, scope.IsStatic ? null : Target(L, scope));
            default:
                lua_pushvalue(L, 2);
                lua_pushboolean(L, 0);
                lua_rawset(L, UpvalueIndex(1));
                if (Bindings.Options.UnknownName is { } tell) tell(Where(L) + NoMemberText(scope, name) + " (it reads as nil)");
                lua_pushnil(L);
                return 1;
        }
    }

    /// <summary>"Vorn.Text has no member named 'Contnet'; did you mean 'Content'?"</summary>
    private string NoMemberText(MemberScope scope, string name)
    {
        var text = $"{scope.Binding.ScriptName} has no member named '{name}'";
        string hint = null;
        try { hint = NearestNames.Hint(name, Bindings.NamesOn(scope.Binding, scope.Type, scope.IsStatic)); }
        catch (Exception) { /* the plain text is enough */ }
        return hint is null ? text : text + "; did you mean " + hint + "?";
    }

    /// <summary>"main:12: " for the script line that made the running C function's call; "" when there is none.</summary>
    private string Where(IntPtr L)
    {
        luaL_where(L, 1);
        var where = Readers.ToStr(this, L, -1) ?? "";
        lua_pop(L, 1);
        return where;
    }

    private readonly HashSet<string> _toldUnknown = new(StringComparer.Ordinal);

    /// <summary>__index of a namespace table (upvalue 1: its name): a name not bound there reads as nil, told once.</summary>
    internal int NamespaceIndex(IntPtr L)
    {
        if (Bindings.Options.UnknownName is { } tell && lua_type(L, 2) == LUA_TSTRING)
        {
            var space = Readers.ToStr(this, L, UpvalueIndex(1));
            var name = Readers.ToStr(this, L, 2);
            var full = space + "." + name;
            if (_toldUnknown.Add(full))
            {
                var hint = NearestNames.Of(name, Bindings.ChildNames(space));
                tell(Where(L) + (hint.Count == 0
                    ? $"{full} is not a class (it reads as nil)"
                    : $"{full} is not a class; did you mean {string.Join(" or ", hint.Select(h => space + "." + h))}?"));
            }
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>__newindex: writes a field or property; read-only and unknown members are errors.</summary>
    internal int NewIndex(IntPtr L)
    {
        var box = BoxAt(L, 1);
        if (box != null && _scopes[box->Scope].Slots.Find(L, 2) is { } hit)
        {
            if (hit.Set is { } set)
            {
                try { set(this, L, Objects[box->Slot], 3); }
                catch (ArgMismatch) { throw new ScriptError($"invalid value for {hit.Member.FullName}"); }
                return 0;
            }
            return Write(L, Objects[box->Slot], hit);
        }
        var scope = _scopes[(int)lua_tointegerx(L, UpvalueIndex(2), null)];
        if (scope.IsStatic && scope.Slots.Find(L, 2) is { } slot) return Write(L, null, slot);
        if (scope.IndexGet is not null && lua_type(L, 2) == LUA_TNUMBER)
        {
            if (scope.IndexSet is null) throw new ScriptError($"{scope.Binding.ScriptName} elements are read-only");
            try { scope.IndexSet(this, L, Target(L, scope), 3); }
            catch (ArgMismatch) { throw new ScriptError($"invalid index or value for {scope.Binding.ScriptName}"); }
            return 0;
        }
        if (lua_type(L, 2) != LUA_TSTRING) throw new ScriptError($"{scope.Binding.ScriptName} has no member {TypeName(lua_type(L, 2))} key");

        // A name written before is found in the cache by its Lua string: no .NET string is made for it.
        FieldAccess field = null;
        lua_pushvalue(L, 2);
        if (lua_rawget(L, UpvalueIndex(1)) == LUA_TNUMBER) field = scope.Field((int)lua_tointegerx(L, -1, null));
        lua_pop(L, 1);
        if (field is null)
        {
            var name = Readers.ToStr(this, L, 2);
            var member = scope.Resolve(Bindings, name);
            if (member is MethodGroup) throw new ScriptError($"{member.FullName} is read-only");
            field = member as FieldAccess ?? throw new ScriptError(NoMemberText(scope, name));
            lua_pushvalue(L, 2);
            lua_pushinteger(L, scope.AddField(field));
            lua_rawset(L, UpvalueIndex(1));
        }
        scope.Slots.Add(L, 2, field, LUA_NOREF);
        return Write(L, scope.IsStatic ? null : Target(L, scope), field);
    }

    /// <summary>Writes the value at 3 to the slot's member of <paramref name="target"/> (null for a static), keeping the setter in the slot.</summary>
    private int Write(IntPtr L, object target, MemberSlot slot)
    {
        var field = slot.Field ?? throw new ScriptError($"{slot.Member.FullName} is read-only");
        return Write(L, target, field, slot.Set ??= field.Set);
    }

    /// <summary>Writes the value at 3 to <paramref name="field"/> of <paramref name="target"/> (null for a static).</summary>
    private int Write(IntPtr L, object target, FieldAccess field, Setter set = null)
    {
        set ??= field.Set ?? throw new ScriptError($"{field.FullName} is read-only");
        try { set(this, L, target, 3); }
        catch (ArgMismatch) { throw new ScriptError($"invalid value for {field.FullName}"); }
        return 0;
    }

    private object Target(IntPtr L, MemberScope scope) =>
        ObjectAt(L, 1) ?? throw new ScriptError($"not a {scope.Binding.ScriptName} object");
}
