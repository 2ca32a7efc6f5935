using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vorn.Lua.Binding;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Runtime;

/// <summary>
/// The members one scope has resolved, found by the address of the Lua string that names them: Lua keeps one
/// copy of each short string, so a name used again is the same address, found with no lookup in Lua and no
/// .NET string. Every name added is held in the state's table of names (<paramref name="namesRef"/>), so its
/// string lives as long as the state and its address never stands for another value (Lua never moves objects;
/// no other live value has that address, and scripts have no light userdata). Only short names are kept
/// (longer strings are not shared: each copy has its own address). Open addressing, grown at half full.
/// </summary>
internal sealed unsafe class MemberSlots(int namesRef)
{
    /// <summary>Lua shares every string of at most this many bytes.</summary>
    private const int ShortName = 40;

    private MemberSlot[] _slots = new MemberSlot[16];
    private int _count;

    /// <summary>The slot of the key at <paramref name="index"/>; null for a key that is not a name added here.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public MemberSlot Find(IntPtr L, int index)
    {
        var key = lua_topointer(L, index);
        var slots = _slots;
        int i = Hash(key) & (slots.Length - 1);
        var slot = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(slots), i);
        return slot is not null && slot.Key == key ? slot : FindFurther(slots, key, i);
    }

    private static MemberSlot FindFurther(MemberSlot[] slots, IntPtr key, int i)
    {
        int mask = slots.Length - 1;
        for (var slot = slots[i]; slot is not null; slot = slots[i])
        {
            if (slot.Key == key) return slot;
            i = (i + 1) & mask;
        }
        return null;
    }

    /// <summary>
    /// Remembers the member named by the string key at <paramref name="index"/>; <paramref name="closureRef"/>
    /// is the registry reference of a method's closure (unused for a field).
    /// </summary>
    public void Add(IntPtr L, int index, BoundMember member, int closureRef)
    {
        if (lua_type(L, index) != LUA_TSTRING || lua_rawlen(L, index) > ShortName) return;
        index = lua_absindex(L, index);
        lua_rawgeti(L, LUA_REGISTRYINDEX, namesRef);
        lua_pushvalue(L, index);
        lua_pushboolean(L, 1);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        if (_count + 1 > _slots.Length / 2) Grow();
        Place(_slots, new MemberSlot(lua_topointer(L, index), member, closureRef));
    }

    private void Place(MemberSlot[] slots, MemberSlot slot)
    {
        int mask = slots.Length - 1;
        for (int i = Hash(slot.Key) & mask; ; i = (i + 1) & mask)
        {
            if (slots[i] is null) { slots[i] = slot; _count++; return; }
            if (slots[i].Key == slot.Key) { slots[i] = slot; return; }
        }
    }

    private void Grow()
    {
        var old = _slots;
        _slots = new MemberSlot[old.Length * 2];
        _count = 0;
        foreach (var s in old)
            if (s is not null) Place(_slots, s);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(IntPtr key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 40);
}
