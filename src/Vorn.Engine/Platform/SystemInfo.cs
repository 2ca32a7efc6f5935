using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>Facts about the machine. Graphics values are filled in by the graphics device once it opens.</summary>
public static class SystemInfo
{
    public static string DeviceModel { get; internal set; } = RuntimeInformation.OSDescription;
    public static DeviceType DeviceType { get; internal set; } = DeviceType.Desktop;
    public static string DeviceUniqueIdentifier { get; internal set; } = ReadMachineId();
    public static int GraphicsDeviceId { get; internal set; }
    public static string GraphicsDeviceName { get; internal set; } = "Null Device";
    public static string GraphicsDeviceType { get; internal set; } = "Null";
    public static string GraphicsDeviceVendor { get; internal set; } = "";
    public static int GraphicsDeviceVendorId { get; internal set; }
    public static string GraphicsDeviceVersion { get; internal set; } = "";
    public static int GraphicsMemorySize { get; internal set; }
    public static int ProcessorCount => Environment.ProcessorCount;
    public static int ProcessorFrequency { get; } = ReadCpuMhz();
    public static string ProcessorType { get; } = ReadCpuName();
    public static int SystemMemorySize { get; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public static string OperatingSystem => RuntimeInformation.OSDescription;
    /// <summary>The system language as an English name ("English", "Polish", "ChineseTraditional"; "Unknown").</summary>
    public static string SystemLanguage => SystemLanguageNames.Current();

    /// <summary>Called by a graphics device that knows its GPU.</summary>
    public static void SetGraphics(string name, string type, string vendor, string version)
    {
        GraphicsDeviceName = name ?? ""; GraphicsDeviceType = type ?? ""; GraphicsDeviceVendor = vendor ?? "";
        GraphicsDeviceVersion = version ?? "";
    }

    private static string ReadMachineId()
    {
        foreach (var p in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            try { if (File.Exists(p)) return File.ReadAllText(p).Trim(); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return Environment.MachineName;
    }

    private static string CpuInfo()
    {
        try { return File.Exists("/proc/cpuinfo") ? File.ReadAllText("/proc/cpuinfo") : ""; }
        catch (IOException) { return ""; }
    }

    private static string CpuField(string name)
    {
        foreach (var line in CpuInfo().Split('\n'))
            if (line.StartsWith(name, StringComparison.Ordinal) && line.IndexOf(':') is var i and > 0)
                return line[(i + 1)..].Trim();
        return null;
    }

    private static int ReadCpuMhz() => double.TryParse(CpuField("cpu MHz"), System.Globalization.NumberStyles.Float,
        System.Globalization.CultureInfo.InvariantCulture, out var mhz) ? (int)mhz : 0;

    private static string ReadCpuName() => CpuField("model name") ?? RuntimeInformation.ProcessArchitecture.ToString();
}
