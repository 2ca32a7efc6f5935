using LibVornNoLua;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Framework.Tests;

[Collection("Engine")]
public sealed class TextInputLimitCharTests : IDisposable
{
    private readonly UiFixture _ui = new();

    /// <summary>A field with a limiter, made from a template file the way a scene sets its values (before creation).</summary>
    private static (InputField field, TextInputLimitChar limit) Make(int max = 7, bool chinese = false)
    {
        Game.GameLauncher.RegisterComponentTypes();
        var tree = ObjectTreeLoader.Parse($$"""
            { "name": "Field", "components": [ { "type": "Vorn.InputField" },
              { "type": "LibVornNoLua.TextInputLimitChar", "values": { "_maxCharacters": {{max}}, "_isChinese": {{(chinese ? "true" : "false")}} } } ] }
            """, "field.json");
        var made = tree.Instantiate()[0];
        return (made.GetComponent<InputField>(), made.GetComponent<TextInputLimitChar>());
    }

    [Theory]
    [InlineData("abcdefghijklmn", "abcdefghijklmn")]        // 14 ASCII characters weigh 7
    [InlineData("abcdefghijklmno", "abcdefghijklmn")]       // the 15th is removed
    [InlineData("一二三四五六七", "一二三四五六七")]              // 7 Chinese characters weigh 7
    [InlineData("一二三四五六七八", "一二三四五六七")]
    [InlineData("ab一二三四五六", "ab一二三四五六")]              // 0.5 + 0.5 + 6
    [InlineData("一二三四五六七abc", "一二三四五六七")]           // cut at the first unit past the limit, lighter ones after it too
    [InlineData("一二三四五😀", "一二三四五😀")]               // a character outside the basic plane weighs 2 (1 a half)
    public void The_weighted_count_cuts_the_text_where_it_passes_the_limit(string typed, string kept)
    {
        var (field, _) = Make();
        Assert.Equal(14, field.CharacterLimit);
        int changes = 0;
        field.OnValueChanged.AddListener(_ => changes++);
        field.Text = typed;
        Assert.Equal(kept, field.Text);
        Assert.Equal(1, changes); // the trim does not raise the change again
    }

    [Fact]
    public void A_character_outside_the_basic_plane_is_never_cut_in_half()
    {
        var (field, _) = Make();
        foreach (var (typed, kept) in new[]
        {
            ("一二三四五六😀", "一二三四五六"),             // the pair would pass the limit: both halves go
            ("abcdefghijkl😀", "abcdefghijkl"),        // 6 + 2
            ("abcdefghijk😀x", "abcdefghijk"),         // 5.5 + 2: the pair goes, and what follows it
            ("一二三四五六\uD83D", "一二三四五六\uD83D"),  // a lone half already in the text weighs one, as before
        })
        {
            field.Text = typed;
            Assert.Equal(kept, field.Text);
        }
    }

    [Fact]
    public void Chinese_only_keeps_Chinese_characters_after_the_length_trim_and_zero_means_no_weighted_limit()
    {
        var (field, _) = Make(chinese: true);
        field.Text = "a";
        Assert.Equal("", field.Text);
        field.Text = "a中b文, 字x";
        Assert.Equal("中文字", field.Text);

        var (free, _) = Make(max: 0, chinese: true);
        Assert.Equal(0, free.CharacterLimit);
        free.Text = "一二三四五六七八九十x";
        Assert.Equal("一二三四五六七八九十", free.Text);
    }

    public void Dispose() => _ui.Dispose();
}
