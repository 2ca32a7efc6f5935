using System.Text;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// What a glTF file's JSON asks for, checked before the glTF library reads it: its node count and the
/// depth of its node tree within <see cref="ModelReader.MaxNodes"/> and <see cref="ModelReader.MaxNodeDepth"/>,
/// and no buffer or image named by an address outside the file. A refusal is an <see cref="InvalidDataException"/>
/// saying what was refused and why.
/// </summary>
internal static class GltfLimits
{
    private const uint JsonChunk = 0x4E4F534A;

    /// <summary>Checks the file (binary glTF or glTF JSON).</summary>
    public static void Check(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (GltfReader.IsGlb(bytes))
        {
            if (bytes.Length < 20 || BitConverter.ToUInt32(bytes, 16) != JsonChunk) return; // the library names the fault
            uint length = BitConverter.ToUInt32(bytes, 12);
            if (length > bytes.Length - 20) throw new InvalidDataException($"not a glTF model: its JSON chunk of {length} bytes runs past the end of the file");
            json = bytes.AsMemory(20, (int)length);
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new InvalidDataException("not a glTF model: " + e.Message, e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            CheckInside(doc.RootElement, "buffers", "buffer");
            CheckInside(doc.RootElement, "images", "image");
            if (doc.RootElement.TryGetProperty("nodes", out var nodes) && nodes.ValueKind == JsonValueKind.Array)
                CheckNodes(nodes);
        }
    }

    private static void CheckInside(JsonElement root, string list, string what)
    {
        if (!root.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array) return;
        foreach (var item in items.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("uri", out var uri) || uri.ValueKind != JsonValueKind.String) continue;
            var address = uri.GetString();
            if (address.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) continue;
            throw new InvalidDataException($"its {what} names the file '{Shorten(address)}' outside it, which is refused: a model reads nothing but its own bytes, so keep its buffers and images inside it (.glb, or data: addresses)");
        }
    }

    private static void CheckNodes(JsonElement nodes)
    {
        int count = nodes.GetArrayLength();
        if (count > ModelReader.MaxNodes)
            throw new InvalidDataException($"it has {count} nodes, more than the {ModelReader.MaxNodes} a model may have");
        var children = new int[count][];
        var hasParent = new bool[count];
        int i = 0;
        foreach (var node in nodes.EnumerateArray())
        {
            if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                var found = new List<int>(list.GetArrayLength());
                foreach (var c in list.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out int index) || index < 0 || index >= count)
                        throw new InvalidDataException($"node {i} names a child that is not one of its {count} nodes");
                    if (hasParent[index]) throw new InvalidDataException($"node {index} has more than one parent");
                    hasParent[index] = true;
                    found.Add(index);
                }
                children[i] = found.ToArray();
            }
            i++;
        }
        // Walked from the roots with a stack of its own: a node no root reaches lies on a loop.
        int reached = 0;
        var pending = new Stack<(int Node, int Depth)>();
        for (int n = 0; n < count; n++) if (!hasParent[n]) pending.Push((n, 1));
        while (pending.Count > 0)
        {
            var (n, depth) = pending.Pop();
            reached++;
            if (depth > ModelReader.MaxNodeDepth)
                throw new InvalidDataException($"its node tree is more than {ModelReader.MaxNodeDepth} levels deep, the most a model may have");
            if (children[n] is { } below) foreach (var c in below) pending.Push((c, depth + 1));
        }
        if (reached < count) throw new InvalidDataException("its nodes form a loop (a node below itself)");
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..77] + "...";
}
