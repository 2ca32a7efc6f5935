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

    /// <summary>
    /// Reads an index; a malformed one is an <see cref="InvalidDataException"/>. Read in one pass of the JSON
    /// reader (a bundle opened while the game starts waits for no serializer to set itself up), with the
    /// serializer's rules: keys as written, unknown keys skipped, null for null, a value of the wrong kind refused.
    /// </summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            reader.Read();
            BundleIndex index = null;
            if (reader.TokenType != JsonTokenType.Null)
            {
                Expect(ref reader, JsonTokenType.StartObject, typeof(BundleIndex), "$");
                index = new BundleIndex();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string key = reader.GetString();
                    reader.Read();
                    switch (key)
                    {
                        case "name": index.Name = Text(ref reader, "$.name"); break;
                        case "assets": index.Assets = Items(ref reader); break;
                        default: reader.Skip(); break;
                    }
                }
            }
            while (reader.Read()) { } // nothing may follow
            return index ?? throw new InvalidDataException("the bundle index is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the bundle index is malformed: " + e.Message, e);
        }
    }

    private static List<Item> Items(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.StartArray, typeof(List<Item>), "$.assets");
        var items = new List<Item>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            string at = $"$.assets[{items.Count}]";
            if (reader.TokenType == JsonTokenType.Null) { items.Add(null); continue; }
            Expect(ref reader, JsonTokenType.StartObject, typeof(Item), at);
            var item = new Item();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString();
                reader.Read();
                switch (key)
                {
                    case "path": item.Path = Text(ref reader, at + ".path"); break;
                    case "kind": item.Kind = Text(ref reader, at + ".kind"); break;
                    default: reader.Skip(); break;
                }
            }
            items.Add(item);
        }
        return items;
    }

    private static string Text(ref Utf8JsonReader reader, string at)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.String, typeof(string), at);
        return reader.GetString();
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType token, Type type, string at)
    {
        if (reader.TokenType != token)
            throw new JsonException($"The JSON value could not be converted to {type}. Path: {at}", at, null, reader.TokenStartIndex);
    }
}
