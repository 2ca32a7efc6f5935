using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>Facts about the machine. Graphics values are filled in by the graphics device once it opens.</summary>
public static class SystemInfo
{
    /// <summary>The device model (the operating system's description on desktop).</summary>
    public static string DeviceModel { get; internal set; } = RuntimeInformation.OSDescription;
    /// <summary>The kind of device (desktop here).</summary>
    public static DeviceType DeviceType { get; internal set; } = DeviceType.Desktop;
    /// <summary>An id of this machine.</summary>
    public static string DeviceUniqueIdentifier { get; internal set; } = ReadMachineId();
    /// <summary>The graphics device's id.</summary>
    public static int GraphicsDeviceId { get; internal set; }
    /// <summary>The graphics device's name.</summary>
    public static string GraphicsDeviceName { get; internal set; } = "Null Device";
    /// <summary>The graphics interface in use.</summary>
    public static string GraphicsDeviceType { get; internal set; } = "Null";
    /// <summary>The graphics device's vendor.</summary>
    public static string GraphicsDeviceVendor { get; internal set; } = "";
    /// <summary>The graphics vendor's id.</summary>
    public static int GraphicsDeviceVendorId { get; internal set; }
    /// <summary>The graphics interface's version.</summary>
    public static string GraphicsDeviceVersion { get; internal set; } = "";
    /// <summary>Graphics memory in megabytes.</summary>
    public static int GraphicsMemorySize { get; internal set; }
    /// <summary>The number of processors.</summary>
    public static int ProcessorCount => Environment.ProcessorCount;
    /// <summary>The processor's frequency in MHz.</summary>
    public static int ProcessorFrequency { get; } = ReadCpuMhz();
    /// <summary>The processor's name.</summary>
    public static string ProcessorType { get; } = ReadCpuName();
    /// <summary>Memory available to the process in megabytes.</summary>
    public static int SystemMemorySize { get; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    /// <summary>The operating system's description.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;
    /// <summary>The system language as an English name ("English", "Polish", "ChineseTraditional"; "Unknown").</summary>
    public static string SystemLanguage => SystemLanguageNames.Current();

    /// <summary>Called by a graphics device that knows its GPU.</summary>
    public static void SetGraphics(string name, string type, string vendor, string version)
    {
        // Null becomes an empty string here; the numeric ids and the memory size are not touched.
        GraphicsDeviceName = name ?? ""; GraphicsDeviceType = type ?? ""; GraphicsDeviceVendor = vendor ?? "";
        GraphicsDeviceVersion = version ?? "";
    }

    private static string ReadMachineId()
    {
        // The first file that can be read wins; one that is missing or fails to read moves on to
        // the next path, and then to the machine name.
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
        // The first matching line wins, so the value is that of the first processor listed. "cpu
        // MHz : 2400.7" gives "2400.7"; a line without a colon is skipped.
        foreach (var line in CpuInfo().Split('\n'))
            if (line.StartsWith(name, StringComparison.Ordinal) && line.IndexOf(':') is var i and > 0)
                return line[(i + 1)..].Trim();
        return null;
    }

    /// <summary>
    /// The invariant culture keeps the dot a decimal point under any locale. The fraction is cut
    /// off, so "2400.7" gives 2400; a missing field is null, fails to parse and gives 0.
    /// </summary>
    private static int ReadCpuMhz() => double.TryParse(CpuField("cpu MHz"), System.Globalization.NumberStyles.Float,
        System.Globalization.CultureInfo.InvariantCulture, out var mhz) ? (int)mhz : 0;

    private static string ReadCpuName() => CpuField("model name") ?? RuntimeInformation.ProcessArchitecture.ToString();
}
