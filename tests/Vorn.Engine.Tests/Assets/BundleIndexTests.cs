/*
 * Runs the same JSON through BundleIndex.Parse and through JsonSerializer and compares the
 * outcomes. Good input is turned into text by Shape, so that null and absent values count too. Bad
 * input must fail in both, with the hand-written reader naming the place.
 */
using System.Text;
using System.Text.Json;

namespace Vorn.Engine.Tests;

/// <summary>The bundle index read by hand reads what the serializer reads, and refuses what it refuses.</summary>
public sealed class BundleIndexTests
{
    /// <summary>
    /// The rows cover null entries, unknown members with nested values, a repeated "name" where the
    /// later one wins, and an empty object.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"ui","assets":[{"path":"a/b.png","kind":"texture"},{"path":"c.txt"}]}""")]
    [InlineData("""{"assets":[null,{"kind":null,"extra":{"path":"x"}}],"name":null,"more":[1,[2]]}""")]
    [InlineData("""{"name":"first","name":"last","assets":null}""")]
    [InlineData("""{}""")]
    public void An_index_reads_as_the_serializer_reads_it(string json)
    {
        var byHand = BundleIndex.Parse(Encoding.UTF8.GetBytes(json));
        var bySerializer = JsonSerializer.Deserialize(json, BundleIndexJson.Default.BundleIndex);
        Assert.Equal(Shape(bySerializer), Shape(byHand));
    }

    [Fact]
    public void A_written_index_reads_back()
    {
        // The second path has quotes and a non-ASCII character, so writing must escape or encode
        // them correctly. Its missing kind must come back as null.
        var index = new BundleIndex { Name = "common", Assets = [new() { Path = "icon.png", Kind = "texture" }, new() { Path = "x \"q\" 你" }] };
        Assert.Equal(Shape(index), Shape(BundleIndex.Parse(index.ToJson())));
    }

    [Theory]
    [InlineData("""{"name":5}""", "$.name")]
    [InlineData("""{"assets":{}}""", "$.assets")]
    [InlineData("""{"assets":[{"path":"a"},7]}""", "$.assets[1]")]
    [InlineData("""{"assets":[{"kind":true}]}""", "$.assets[0].kind")]
    [InlineData("""[]""", "$")]
    [InlineData("""{"name":"a"} {}""", "invalid after a single JSON value")]
    [InlineData("""{"name":"a" """, "")]
    public void A_malformed_index_is_refused_as_the_serializer_refuses_it(string json, string where)
    {
        // Shows first that the serializer rejects the row as well, so the two readers can't drift
        // apart unnoticed.
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize(json, BundleIndexJson.Default.BundleIndex));
        var e = Assert.Throws<InvalidDataException>(() => BundleIndex.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.StartsWith("the bundle index is malformed: ", e.Message);
        // The last row passes an empty text, which any message contains, so for the unclosed
        // object only the exception and the prefix count.
        Assert.Contains(where, e.Message);
    }

    [Fact]
    public void A_null_index_is_empty()
    {
        var e = Assert.Throws<InvalidDataException>(() => BundleIndex.Parse("null"u8));
        Assert.Equal("the bundle index is empty", e.Message);
    }

    /// <summary>
    /// Nulls get their own words so they can't pass for empty values: {} gives "(null): (no list)",
    /// while an empty list gives nothing after the colon.
    /// </summary>
    private static string Shape(BundleIndex i)
        => i is null ? "none" : $"{i.Name ?? "(null)"}: " + (i.Assets is null ? "(no list)" : string.Join(", ", i.Assets.Select(a => a is null ? "(null)" : $"{a.Path ?? "(null)"} as {a.Kind ?? "(null)"}")));
}
