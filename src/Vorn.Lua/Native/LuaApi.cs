using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Lua.Native;

/// <summary>
/// The Lua 5.4 C API, imported from the native library that ships with KeraLua.
/// Calls marked <c>[SuppressGCTransition]</c> never allocate in Lua (an allocation may run a
/// finalizer that calls back into managed code), never raise a Lua error and never block.
/// Managed code only calls functions that cannot raise: raw table access, no metamethods.
/// </summary>
internal static unsafe class LuaApi
{
    private const string Lib = "lua54";

    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;
    public const int LUA_MULTRET = -1;
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;
    public const int LUA_MINSTACK = 20;

    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    // State
    [DllImport(Lib, ExactSpelling = true)]
    public static extern IntPtr lua_newstate(delegate* unmanaged<void*, void*, nuint, nuint, void*> f, void* ud);
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_atpanic(IntPtr L, delegate* unmanaged<IntPtr, int> panicf);
    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_setwarnf(IntPtr L, delegate* unmanaged<void*, byte*, int, void> f, void* ud);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_resume(IntPtr L, IntPtr from, int nargs, int* nresults);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_status(IntPtr L);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_closethread(IntPtr L, IntPtr from);

    // Stack
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    // lua_settop runs __close handlers only for to-be-closed slots it pops; the one such slot the bridge
    // makes (a failure marker) is set right before its C function returns, after its last settop.
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);
    /// <summary>Raises only for a value without __close; the bridge passes only its failure markers.</summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_toclose(IntPtr L, int idx);

    // Reading values
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);

    /// <summary>Converts numbers to strings in place, so it may allocate.</summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    /// <summary>Only for a value already known to be a string: then nothing is converted or allocated.</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring", ExactSpelling = true), SuppressGCTransition]
    public static extern byte* lua_tolstring_of_string(IntPtr L, int idx, nuint* len);

    // Pushing values
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_pushthread(IntPtr L);

    // Tables and userdata (raw access only: no metamethods, so nothing can raise)
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib, ExactSpelling = true)] public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);

    // Calls and chunks (protected: errors come back as status codes)
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    // References
    [DllImport(Lib, ExactSpelling = true)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    /// <summary>Pushes "chunk:line:" of the function at <paramref name="level"/> (1: the caller of the running C function), or "".</summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_where(IntPtr L, int level);

    // Debug interface (hooks, stack, locals, upvalues)
    public const int LUA_HOOKCALL = 0, LUA_HOOKRET = 1, LUA_HOOKLINE = 2, LUA_HOOKCOUNT = 3, LUA_HOOKTAILCALL = 4;
    public const int LUA_MASKCALL = 1, LUA_MASKRET = 2, LUA_MASKLINE = 4, LUA_MASKCOUNT = 8;
    /// <summary>Safe to call from any thread at any time (Lua documents it as signal-safe).</summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_sethook(IntPtr L, delegate* unmanaged<IntPtr, LuaDebugRecord*, void> f, int mask, int count);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_gethook(IntPtr L);
    [DllImport(Lib, EntryPoint = "lua_sethook", ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_sethook_raw(IntPtr L, IntPtr f, int mask, int count);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_getstack(IntPtr L, int level, LuaDebugRecord* ar);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_getinfo(IntPtr L, byte* what, LuaDebugRecord* ar);
    [DllImport(Lib, ExactSpelling = true)] public static extern byte* lua_getlocal(IntPtr L, LuaDebugRecord* ar, int n);
    [DllImport(Lib, ExactSpelling = true)] public static extern byte* lua_getupvalue(IntPtr L, int funcindex, int n);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_pushstring(IntPtr L, byte* s);

    // Helpers for the common macros
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int msgh) =>
        lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    /// <summary>The per-state extra space (one pointer) in front of every lua_State; copied into new threads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref nint ExtraSpace(IntPtr L) => ref *(nint*)((byte*)L - sizeof(nint));
}
