/*
 * Hands the binding table the scheduler and the digest, string and dictionary helpers under
 * "LibVorn." names; the first three entries list the members to bind, the last passes no list.
 */
using LibVorn;
using Vorn.Lua;

namespace Game;

/// <summary>The scheduler, digests, UTF-8 string helpers and dictionary helpers: one part of <see cref="ScriptBindings"/>.</summary>
internal static class CoreBindings
{
    public static void Add(BindingTable t)
    {
        t.Add<Scheduler>("LibVorn.Scheduler",
            "AddFrameListener", "RemoveFrameListener", "RunCoroutine", "StopShcCoroutine", "PostTask", "Delay", "Instance");
        // The typeof form also accepts static classes, which C# refuses as type arguments.
        t.Add(typeof(MD5), "LibVorn.MD5", "MD5FromString", "MD5FromFile", "NumMD5FromString", "NumMD5FromFile");
        t.Add(typeof(UtfString), "LibVorn.UtfString",
            "GetLength", "GetWidth", "SubstringByByte", "SubstringByLength", "SubstringByWidth");
        t.Add(typeof(DictionaryExtensions), "LibVorn.DictionaryExtensions");
    }
}
