using System.Buffers.Binary;
using System.Xml.Linq;

namespace Vorn.Tests;

/// <summary>
/// samples/showcase published for osx-x64 and osx-arm64 in one call: each is an application bundle with its
/// Info.plist, its icon and its content, and its launcher and native libraries are Mach-O files for the target's
/// processor. (macOS builds cannot run here.)
/// </summary>
public sealed class PublishMacTests
{
    private static string Out => PublishedGames.Of("showcase", "osx-x64 osx-arm64");

    [Theory]
    [InlineData("osx-x64", 0x01000007u)]
    [InlineData("osx-arm64", 0x0100000Cu)]
    public void Each_build_is_an_application_bundle_for_its_processor(string rid, uint cpu)
    {
        string contents = Path.Combine(Out, "VornShowcase-" + rid, "Vorn Showcase.app", "Contents");
        foreach (string file in new[] { "PkgInfo", "MacOS/libcoreclr.dylib", "MacOS/Vorn.Framework.dll", "MacOS/fonts",
                     "Resources/game/game.json", "Resources/game/Resources/main.lua", "Resources/game/StreamingAssets/version.ab" })
            Assert.True(File.Exists(Path.Combine(contents, file)) || Directory.Exists(Path.Combine(contents, file)), file + " is missing");

        var plist = XDocument.Load(Path.Combine(contents, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
        string Value(string key) => (string)plist[plist.FindIndex(e => e.Name == "key" && e.Value == key) + 1];
        Assert.Equal("VornShowcase", Value("CFBundleExecutable"));
        Assert.Equal("Vorn Showcase", Value("CFBundleName"));
        Assert.Equal("com.vorn.vornshowcase", Value("CFBundleIdentifier"));
        Assert.Equal("1.0", Value("CFBundleShortVersionString"));
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        Assert.Equal("VornShowcase.icns", Value("CFBundleIconFile"));

        byte[] icns = File.ReadAllBytes(Path.Combine(contents, "Resources", "VornShowcase.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        for (int at = 8; at < icns.Length; at += BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4)))
        {
            types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, icns[(at + 8)..(at + 12)]);
        }
        Assert.Equal(["icp4", "icp5", "icp6", "ic07", "ic08", "ic09", "ic10"], types);

        // The launcher and the native libraries: 64-bit Mach-O files for the target's processor, alone (magic
        // 0xFEEDFACF, little-endian) or among others in a universal file (0xCAFEBABE, big-endian).
        foreach (string binary in new[] { "MacOS/VornShowcase", "MacOS/libraylib.dylib", "MacOS/liblua54.dylib", "MacOS/libcoreclr.dylib" })
            Assert.True(MachOCpus(File.ReadAllBytes(Path.Combine(contents, binary))).Contains(cpu), $"{binary} holds no code for cpu type {cpu:x}");
        Assert.True(OperatingSystem.IsWindows() || (File.GetUnixFileMode(Path.Combine(contents, "MacOS/VornShowcase")) & UnixFileMode.UserExecute) != 0);
        // macOS on Apple processors runs no unsigned code: the launcher carries its (ad-hoc) signature.
        Assert.True(HasCodeSignature(File.ReadAllBytes(Path.Combine(contents, "MacOS/VornShowcase"))), "the launcher has no code signature");
    }

    /// <summary>Whether a thin 64-bit Mach-O file has a code signature (its load command LC_CODE_SIGNATURE, 0x1d).</summary>
    private static bool HasCodeSignature(byte[] file)
    {
        int commands = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16));
        for (int i = 0, at = 32; i < commands; i++, at += (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4)))
            if (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at)) == 0x1d) return true;
        return false;
    }

    /// <summary>The processor types a Mach-O file holds code for; none when it is not one.</summary>
    private static List<uint> MachOCpus(byte[] file)
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) == 0xFEEDFACF) return [BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4))];
        if (BinaryPrimitives.ReadUInt32BigEndian(file) != 0xCAFEBABE) return [];
        int count = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(4));
        var cpus = new List<uint>();
        for (int i = 0; i < count; i++)
        {
            uint type = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8 + 20 * i));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8 + 20 * i + 8));
            if (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(offset)) == 0xFEEDFACF) cpus.Add(type);
        }
        return cpus;
    }
}
