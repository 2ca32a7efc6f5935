using System.Runtime.InteropServices;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The Lua memory limit a state gets, checked when it is made: the one game.json asks for, lowered to half of
/// what the process may still map under an address-space limit (so the runtime keeps room for its own code and
/// heap: past it the runtime ends the process) and to half of the memory the machine or its container offers.
/// </summary>
internal static class LuaMemoryRoom
{
    /// <summary>The least limit a state is given, whatever the room (the settings' own minimum).</summary>
    public const long Least = 16L << 20;

    private const int AddressSpaceResource = 9; // RLIMIT_AS on Linux

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit { public ulong Current, Max; }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetResourceLimit(int resource, out ResourceLimit limit);

    /// <summary>The limit to use for <paramref name="asked"/> bytes, with a warning when it is lower.</summary>
    public static long LimitFor(long asked)
    {
        long room = Room(out string why);
        if (room <= 0 || asked <= room / 2) return asked;
        long limit = Math.Max(Least, room / 2);
        Log.Warning($"LUA: {why}: the Lua memory limit is {limit >> 20} MiB, not the {asked >> 20} MiB asked for");
        return limit;
    }

    /// <summary>The bytes the process may still take (0: no limit known), and what limits it.</summary>
    private static long Room(out string why)
    {
        why = "";
        long room = 0;
        long offered = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        if (offered > 0)
        {
            room = offered;
            why = $"the machine offers {offered >> 20} MiB of memory";
        }
        if (OperatingSystem.IsLinux() && AddressSpaceLeft() is long left and >= 0 && (room == 0 || left < room))
        {
            room = left;
            why = $"the process may map only {left >> 20} MiB more (its address-space limit)";
        }
        return room;
    }

    /// <summary>What the address-space limit leaves the process now; null without a limit.</summary>
    private static long? AddressSpaceLeft()
    {
        try
        {
            if (GetResourceLimit(AddressSpaceResource, out var limit) != 0 || limit.Current >= long.MaxValue) return null;
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return Math.Max(0, (long)limit.Current - self.VirtualMemorySize64);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException) { return null; }
    }
}
