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

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    /// <summary>Reads an index; a malformed one is an <see cref="InvalidDataException"/>.</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            return JsonSerializer.Deserialize<BundleIndex>(json, Options) ?? throw new InvalidDataException("the bundle index is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the bundle index is malformed: " + e.Message, e);
        }
    }
}
