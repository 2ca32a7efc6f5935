using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorn.Engine;

/// <summary>The index stored in every bundle: the bundle's name and each asset's path and kind.</summary>
public sealed class BundleIndex
{
    public sealed class Item
    {
        [JsonPropertyName("path")] public string Path { get; set; } = "";
        [JsonPropertyName("kind")] public string Kind { get; set; } = "text";
    }

    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("assets")] public List<Item> Assets { get; set; } = new();

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, BundleIndexJson.Default.BundleIndex);

    /// <summary>Reads an index; a malformed one is an <see cref="InvalidDataException"/>.</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, BundleIndexJson.Default.BundleIndex) ?? throw new InvalidDataException("the bundle index is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the bundle index is malformed: " + e.Message, e);
        }
    }
}

/// <summary>The reader and writer of bundle indexes, generated at build time: no reflection when a bundle opens.</summary>
[JsonSerializable(typeof(BundleIndex))]
internal sealed partial class BundleIndexJson : JsonSerializerContext;
