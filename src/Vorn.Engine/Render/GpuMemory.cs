namespace Vorn.Engine;

/// <summary>
/// The GPU memory the engine's render textures and uploaded textures take, held to a budget: a render texture
/// or an upload that would pass it is refused with an error naming the sizes. The budget is
/// <see cref="Budget"/> when set, else the GPU's own memory when it reports it
/// (<see cref="SystemInfo.GraphicsMemorySize"/>), else <see cref="DefaultBudget"/>.
/// </summary>
public static class GpuMemory
{
    /// <summary>The budget when neither a setting nor the GPU gives one: 2 GiB.</summary>
    public const long DefaultBudget = 2L << 30;

    private static long _setBudget;

    /// <summary>The most bytes render textures and textures may take on the GPU; setting 0 or less goes back to the default.</summary>
    public static long Budget
    {
        get => _setBudget > 0 ? _setBudget : SystemInfo.GraphicsMemorySize > 0 ? (long)SystemInfo.GraphicsMemorySize << 20 : DefaultBudget;
        set => _setBudget = Math.Max(0, value);
    }

    /// <summary>The bytes taken now.</summary>
    public static long Used { get; private set; }

    /// <summary>The bytes a texture of that size takes with that many bytes a pixel.</summary>
    public static long SizeOf(int width, int height, int bytesPerPixel) => (long)width * height * bytesPerPixel;

    /// <summary>Takes <paramref name="bytes"/> from the budget; an <see cref="InvalidOperationException"/> naming <paramref name="what"/> when they do not fit.</summary>
    internal static void Take(long bytes, string what)
    {
        if (bytes > Budget - Used)
            throw new InvalidOperationException(
                $"{what} needs {Mib(bytes)} of GPU memory, but {Mib(Math.Max(0, Budget - Used))} of the {Mib(Budget)} budget are left");
        Used += bytes;
    }

    /// <summary>Gives bytes taken earlier back.</summary>
    internal static void Give(long bytes) => Used = Math.Max(0, Used - bytes);

    /// <summary>Forgets everything taken (the engine starts again).</summary>
    internal static void Reset() => Used = 0;

    private static string Mib(long bytes) => $"{bytes / (1024.0 * 1024.0):0.#} MiB";
}
