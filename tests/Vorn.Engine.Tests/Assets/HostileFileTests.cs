/*
 * Feeds content readers files whose headers claim too much or refer to something outside them, and
 * checks for a null result and an exact log text. Small builders make the bytes by hand: Glb,
 * Nodes and Chain for models, PngHeader, Bmp, Gif and Jpeg for images. Models pass through
 * LoadModel, which writes them to Resources and mounts the folder, while most images and the
 * sounds go to Decode directly. Cases at the limit, or a good file beside a bad one, show that
 * what is allowed still loads.
 */
using System.Buffers.Binary;
using System.Text;
using Vorn.Testing;

namespace Vorn.Engine.Tests;

/// <summary>Content files that ask for more than they hold or than a machine has: each is refused from its header with a text saying why, and the game goes on.</summary>
[Collection("Engine")]
public sealed class HostileFileTests : EngineTest
{
    /// <summary>A binary glTF file of that JSON and binary chunk.</summary>
    private static byte[] Glb(string json, byte[] bin = null)
    {
        var text = Encoding.UTF8.GetBytes(json);
        // Chunks are filled up to a multiple of 4, JSON with spaces and binary with zeros. A
        // length of 5 gives (4 - 1) % 4 = 3 more bytes; for 8, the outer % 4 turns 4 into 0.
        var paddedJson = text.Concat(Enumerable.Repeat((byte)' ', (4 - text.Length % 4) % 4)).ToArray();
        var paddedBin = bin is null ? null : bin.Concat(new byte[(4 - bin.Length % 4) % 4]).ToArray();
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("glTF"u8); w.Write(2u);
        // The total covers the 12-byte file header, and 8 bytes of chunk header plus the padded
        // data for each chunk.
        w.Write(12 + 8 + paddedJson.Length + (paddedBin is null ? 0 : 8 + paddedBin.Length));
        w.Write(paddedJson.Length); w.Write(0x4E4F534Au); w.Write(paddedJson);
        if (paddedBin is not null) { w.Write(paddedBin.Length); w.Write(0x004E4942u); w.Write(paddedBin); }
        return ms.ToArray();
    }

    /// <summary>Nodes as glTF JSON: each node's children by index.</summary>
    private static string Nodes(int count, Func<int, int[]> children) =>
        "{\"asset\":{\"version\":\"2.0\"},\"nodes\":[" +
        string.Join(",", Enumerable.Range(0, count).Select(i => children(i) is { Length: > 0 } c ? $"{{\"children\":[{string.Join(",", c)}]}}" : "{}")) + "]}";

    /// <summary>
    /// Each node has the next one as its only child and the last has none, so count is also the
    /// depth.
    /// </summary>
    private static string Chain(int count) => Nodes(count, i => i + 1 < count ? [i + 1] : []);

    /// <summary>
    /// The file is written directly, so the folder is mounted afterwards and before the load. The
    /// result is null when the reader refuses the model.
    /// </summary>
    private Model LoadModel(string file, byte[] bytes)
    {
        Directory.CreateDirectory(Path.Combine(ResourcesRoot, "models"));
        File.WriteAllBytes(Path.Combine(ResourcesRoot, "models", file), bytes);
        BuiltinResources.Mount(ResourcesRoot);
        return BuiltinResources.Load<Model>("models/" + Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>
    /// 100000 nodes break the count limit. 257 nodes are far below it, so only the depth limit,
    /// passed by one level, can refuse that file.
    /// </summary>
    [Theory]
    [InlineData("chain100000.glb", 100000, "it has 100000 nodes, more than the 10000 a model may have")]
    [InlineData("chain257.glb", 257, "its node tree is more than 256 levels deep, the most a model may have")]
    public void A_model_past_the_node_limits_is_refused_before_it_is_walked(string file, int chain, string why)
    {
        Assert.Null(LoadModel(file, Glb(Chain(chain))));
        Assert.Contains($"MODEL: Resources/models/{file} cannot be read: {why}", Errors());
    }

    [Fact]
    public void Models_at_the_node_limits_load_and_a_loop_of_nodes_is_refused()
    {
        var deep = LoadModel("deep.glb", Glb(Chain(ModelReader.MaxNodeDepth)));
        Assert.Equal(ModelReader.MaxNodeDepth, deep.NodeCount);
        var obj = Model.Instantiate(deep);
        int levels = 0;
        // A chain of 256 nodes has 255 steps from first to last, so counting 256 means that the
        // instance has one object of its own above the nodes.
        for (var t = obj.Transform; t.ChildCount > 0; t = t.GetChild(0)) levels++;
        Assert.Equal(ModelReader.MaxNodeDepth, levels);

        // Nodes without children keep the depth at one level, so this file tests the count alone.
        var wide = LoadModel("wide.glb", Glb(Nodes(ModelReader.MaxNodes, _ => [])));
        Assert.Equal(ModelReader.MaxNodes, wide.NodeCount);

        // The nodes run 0, 1, 2 and back to 0. Three nodes are within both limits, so the loop has
        // to be detected for itself.
        Assert.Null(LoadModel("loop.glb", Glb(Nodes(3, i => [(i + 1) % 3]))));
        Assert.Contains("MODEL: Resources/models/loop.glb cannot be read: its nodes form a loop (a node below itself)", Errors());
    }

    /// <summary>
    /// One path climbs out of the folder and the other is absolute. Both are refused for naming a
    /// file at all, and the text says which list the name came from.
    /// </summary>
    [Theory]
    [InlineData("buffers", "buffer", "../../secret.bin")]
    [InlineData("images", "image", "/etc/passwd")]
    public void A_glb_naming_a_file_outside_it_says_what_is_refused_and_why(string list, string what, string uri)
    {
        var json = $"{{\"asset\":{{\"version\":\"2.0\"}},\"{list}\":[{{\"uri\":\"{uri}\",\"byteLength\":4}}]}}";
        Assert.Null(LoadModel("outside.glb", Glb(json)));
        Assert.Contains($"MODEL: Resources/models/outside.glb cannot be read: its {what} names the file '{uri}' outside it, which is refused: "
                        + "a model reads nothing but its own bytes, so keep its buffers and images inside it (.glb, or data: addresses)", Errors());
    }

    /// <summary>Image files of each kind whose header declares the size, with almost no pixel data after it.</summary>
    public static TheoryData<string, byte[], string> HugeImages => new()
    {
        { "png", PngHeader(16000, 16000), "16000 × 16000, more than the 67,108,864 pixels an image may have" },
        { "png", PngHeader(40000, 2), "40000 × 2, larger than 16384 × 16384" },
        { "bmp", Bmp(20000, -20000), "20000 × 20000, larger than 16384 × 16384" },
        { "gif", Gif(65535, 65535), "65535 × 65535, larger than 16384 × 16384" },
        { "jpg", Jpeg(16000, 16000), "16000 × 16000, more than the 67,108,864 pixels an image may have" },
    };

    /// <summary>
    /// Two limits are covered. 16000 × 16000 keeps each side below 16384 but makes 256,000,000
    /// pixels; 40000 × 2 is only 80,000 pixels but one side is too long. The negative BMP height
    /// means rows stored from the top and is reported as 20000.
    /// </summary>
    [Theory]
    [MemberData(nameof(HugeImages))]
    public void An_image_past_the_limits_is_refused_from_its_header_before_decoding(string kind, byte[] file, string size)
    {
        long before = GC.GetTotalAllocatedBytes(precise: true);
        Assert.Null(Texture2D.Decode(file, "huge." + kind));
        // Less than 1 MiB may be allocated. At four bytes a pixel, 16000 × 16000 would need
        // 1,024,000,000 bytes, so this shows that no pixel buffer was made.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 1 << 20);
        // A refused image is logged as a warning, not as an error.
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text == $"ASSETS: image 'huge.{kind}' is {size}: not loaded");
    }

    [Fact]
    public void A_huge_image_in_a_model_or_a_bundle_is_refused_and_the_rest_loads()
    {
        // One triangle whose material's texture is the huge image, both in the binary chunk.
        var png = PngHeader(16000, 16000);
        // Nine floats are 36 bytes, which is why the second buffer view, the PNG, starts at offset
        // 36.
        var triangle = new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }.SelectMany(BitConverter.GetBytes).ToArray();
        var json = "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"byteLength\":" + (36 + png.Length) + "}],"
                   + "\"bufferViews\":[{\"buffer\":0,\"byteLength\":36},{\"buffer\":0,\"byteOffset\":36,\"byteLength\":" + png.Length + "}],"
                   + "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\",\"min\":[0,0,0],\"max\":[1,1,0]}],"
                   + "\"images\":[{\"bufferView\":1,\"mimeType\":\"image/png\"}],\"textures\":[{\"source\":0}],"
                   + "\"materials\":[{\"name\":\"skin\",\"pbrMetallicRoughness\":{\"baseColorTexture\":{\"index\":0}}}],"
                   + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0},\"material\":0}]}],"
                   + "\"nodes\":[{\"name\":\"only\",\"mesh\":0}]}";
        // The model loads without its texture, and the warning names the image after the material,
        // "skin".
        var model = LoadModel("painted.glb", Glb(json, triangle.Concat(png).ToArray()));
        Assert.Equal(1, model.NodeCount);
        Assert.Contains(Logged, l => l.Text == "ASSETS: image 'skin' is 16000 × 16000, more than the 67,108,864 pixels an image may have: not loaded");

        var w = new AssetBundleWriter("images.ab");
        w.Add("Assets/Images/huge.png", AssetKind.Texture, png);
        w.Add("Assets/Images/small.png", AssetKind.Texture, TestPng.Make(4, 4));
        // Read from memory with no lead-in. The refused image does not keep the other entry from
        // loading.
        var b = AssetBundle.LoadFromMemory(w.ToBytes());
        try
        {
            Assert.Null(b.LoadAsset<Texture2D>("huge"));
            Assert.Equal(4, b.LoadAsset<Texture2D>("small").Width);
        }
        finally { b.Unload(true); }
    }

    /// <summary>
    /// Takes a real 1 × 1 PNG and overwrites width and height, which stand big-endian at bytes 16
    /// and 20. The checksum of that chunk is not updated, so a reader has to report the size
    /// without first rejecting the chunk for it.
    /// </summary>
    private static byte[] PngHeader(int width, int height)
    {
        var full = TestPng.Make(1, 1);
        BinaryPrimitives.WriteInt32BigEndian(full.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(full.AsSpan(20), height);
        return full;
    }

    private static byte[] Bmp(int width, int height)
    {
        var b = new byte[64];
        "BM"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        // Pixels start after the 14-byte file header and the 40-byte info header, 54 in all, which
        // leaves 10 bytes of the 64 for them.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 32);
        return b;
    }

    /// <summary>
    /// Both sizes are 16-bit little-endian fields, so 65535 is the largest a header can state.
    /// </summary>
    private static byte[] Gif(int width, int height)
    {
        var b = new byte[32];
        "GIF89a"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), (ushort)height);
        return b;
    }

    /// <summary>
    /// Frame sizes are big-endian with the height before the width: 16000 is written as 0x3E, 0x80.
    /// The application segment's length of 6 counts its own two bytes and the four letters.
    /// </summary>
    private static byte[] Jpeg(int width, int height)
    {
        // Start of image, an application segment to step over, then a baseline frame header.
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x06, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0xFF, 0xC0, 0x00, 0x11, 0x08,
                                 (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03 };
        b.AddRange(new byte[40]);
        return b.ToArray();
    }

    [Theory]
    [InlineData("a 4 GiB promise in 8 KB", 0xFFFFFFF0u, 8192 - 44, "its data chunk declares 4,294,967,280 bytes of samples, but only 8,148 follow in the file")]
    [InlineData("a header only", 8000u, 0, "its data chunk declares 8,000 bytes of samples, but only 0 follow in the file")]
    public void A_wav_whose_declared_sizes_do_not_fit_the_file_is_refused_with_an_audio_error(string how, uint declared, int held, string why)
    {
        // Keeps the 44-byte header and adds as many zero bytes as the case holds: 8192 - 44 =
        // 8148. The size at byte 40 is then replaced by the declared one, which in the first case
        // is too large for a signed 32-bit number.
        var file = TestSounds.Wav(0)[..44].Concat(new byte[held]).ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(40), declared);
        Assert.Null(AudioClip.Decode(file, "liar.wav"));
        Assert.Contains($"AUDIO: sound 'liar.wav' is refused: {why}", Errors());

        var longFormat = TestSounds.Wav(0.1);
        // Byte 16 holds the size of the 'fmt ' chunk; 1 << 30 is the 1,073,741,824 in the message.
        BinaryPrimitives.WriteUInt32LittleEndian(longFormat.AsSpan(16), 1u << 30);
        Assert.Null(AudioClip.Decode(longFormat, "odd.wav"));
        Assert.Contains(Errors(), e => e.StartsWith("AUDIO: sound 'odd.wav' is refused: its 'fmt ' chunk declares 1,073,741,824 bytes", StringComparison.Ordinal));
        // An unchanged sound still decodes after the refusals: 0.1 s gives 800 samples.
        Assert.Equal(800, AudioClip.Decode(TestSounds.Wav(0.1), how).Samples);
    }
}
