namespace Game;

/// <summary>
/// Where the bridge looks up the native SDK's entry class by its class name. On a phone the SDK is
/// a native library; on the desktop, stand-ins are registered here (none by default).
/// </summary>
public static class NativeSdkRegistry
{
    private static readonly Dictionary<string, Func<INativeSdk>> Classes = new(StringComparer.Ordinal);

    public static void Register(string className, Func<INativeSdk> factory) => Classes[className] = factory;
    public static void Unregister(string className) => Classes.Remove(className);

    /// <summary>The entry class, or an exception that says why there is none.</summary>
    public static INativeSdk Find(string className)
        => TryFind(className, out var sdk) ? sdk : throw new TypeLoadException(NotFound(className));

    /// <summary>The entry class when one is registered under <paramref name="className"/>; false (and no exception: the desktop's every start) when none is.</summary>
    public static bool TryFind(string className, out INativeSdk sdk)
    {
        sdk = Classes.TryGetValue(className, out var f) ? f() : null;
        return sdk is not null;
    }

    /// <summary>Why a class name finds no entry class.</summary>
    public static string NotFound(string className)
        => $"class '{className}' not found: no native SDK on this platform (expected on the desktop: native calls answer \"\")";
}
