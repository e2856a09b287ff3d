/*
 * Pins down the string helpers of the UI: display width, length checks, trimming, byte sizes,
 * patterns, markup, splitting and emoji filtering. Width is the common measure of the first three,
 * with a Chinese character counting as two and an ASCII letter as one. The tests need no engine
 * run, as they call static methods on plain strings.
 */
using System.Globalization;
using Morva.Host.UI;

namespace Morva.Tests.UI;

public class AppStringHelperTests
{
    /// <summary>
    /// Three Chinese characters and two letters make 3 * 2 + 2 = 8, while half-width katakana count
    /// one each.
    /// </summary>
    [Theory]
    [InlineData("中文字ab", 8)]
    [InlineData("ｱｲ", 2)]
    [InlineData("", 0)]
    public void Widths_count_ascii_and_half_width_forms_one_and_the_rest_two(string text, int expected) =>
        Assert.Equal(expected, AppStringHelper.GetGBLength(text));

    /// <summary>
    /// Limits are widths, not character counts. 中文字测 is 8 wide against a maximum of 6, and the
    /// message halves that maximum to 3 for Chinese characters. Equal limits give the wrong-length
    /// text instead, here for width 7 against 6. A maximum of 0 means no upper limit, so a width of
    /// 18 passes.
    /// </summary>
    [Theory]
    [InlineData("ab", 4, 6, AppStringHelper.TooShortText)]
    [InlineData("中文字", 4, 6, null)]
    [InlineData("中文字测", 4, 6, "输入文字不能超过3个中文字符，6个英文字符")]
    [InlineData("abcdefg", 6, 6, AppStringHelper.WrongLengthText)]
    [InlineData("中文字测试你好世界", 1, 0, null)]
    public void Length_validation_tells_what_is_wrong(string text, int min, int max, string? expected) =>
        Assert.Equal(expected, AppStringHelper.ValidateStrLength(text, min, max));

    [Fact]
    public void Trimming_keeps_the_longest_start_that_fits()
    {
        // Two characters take 4 of the 5 columns and a third would need 6, so the odd column stays
        // unused.
        Assert.Equal("中文", AppStringHelper.TrimInputStr("中文字", 5));
        Assert.Equal("ab", AppStringHelper.TrimInputStr("ab", 5));
    }

    [Fact]
    public void Byte_sizes_use_a_decimal_point_whatever_the_culture()
    {
        // German writes a decimal comma, so 1536 / 1024 would read 1,5 if the current culture were
        // used. The culture is put back in the finally block so that later code on this thread
        // does not inherit it.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal("1.5 KB", AppStringHelper.FormatBytes(1536));
            Assert.Equal("1023 B", AppStringHelper.FormatBytes(1023));
            Assert.Equal("输入文字不能超过3个中文字符，6个英文字符", AppStringHelper.ValidateStrLength("中文字测", 4, 6));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Patterns_match_as_written()
    {
        Assert.True(AppStringHelper.IsEmail("Someone.X@mail.example.COM"));
        Assert.False(AppStringHelper.IsEmail("someone@localhost"));
        Assert.True(AppStringHelper.ValidateAccount("abc123"));
        Assert.False(AppStringHelper.ValidateAccount("abc_123"));
        Assert.True(AppStringHelper.IsNum("0123"));
        // These are Arabic-Indic digits, which Unicode classes as digits; only ASCII ones may
        // count.
        Assert.False(AppStringHelper.IsNum("١٢٣"));
        // One letter passes and two do not: the pattern covers a single character, not a whole
        // string.
        Assert.True(AppStringHelper.IsHasENAndDigit("a"));
        Assert.False(AppStringHelper.IsHasENAndDigit("ab"));
        Assert.True(AppStringHelper.IsHasCN("ab中"));
        Assert.True(AppStringHelper.IsHasChZNAndEngAndFigure("中a1"));
        Assert.False(AppStringHelper.IsHasChZNAndEngAndFigure("中 a"));
        Assert.Equal("x[FF00AA]y[-]", AppStringHelper.ChangeColorToUpper("x[ff00aa]y[-]"));
        Assert.Equal("[c][ff0000]hi[-][/c]", AppStringHelper.WrapColor("hi", "ff0000"));
        // 0.5 * 255 is 127.5, which must round up to 128, written 80 in hex.
        Assert.Equal("[c][FF8000]hi[-][/c]", AppStringHelper.WrapColor("hi", new Morva.Engine.Color(1f, 0.5f, 0f)));
        Assert.Equal("[url=a]t[/url]", AppStringHelper.WrapURL("t", "a"));
        // A carriage return with its line feed is one break, and a break at the end leaves an
        // empty last piece.
        Assert.Equal(new[] { "a", "b", "" }, AppStringHelper.SplitByNewline("a\r\nb\n"));
        Assert.Equal("ab", AppStringHelper.RemoveNewline("a\r\n\rb\n"));
        Assert.Equal(new List<int> { 1, 2 }, AppStringHelper.ParseToList("1,2", ',', int.Parse));
        // Empty input gives null, not an empty list, so callers have to check for it.
        Assert.Null(AppStringHelper.ParseToList("", ',', int.Parse));
    }

    [Fact]
    public void Device_emoji_are_filtered_out_surrogate_pairs_whole()
    {
        // The first emoji is two chars in UTF-16 and the second is one; dropping just one half of
        // the pair would leave a broken character behind.
        Assert.Equal("hi!", AppStringHelper.FilterEmoji("h\U0001F600i\u2600!"));
        // Outside the filtered blocks: kept, both halves.
        Assert.Equal("a\U0001F900b", AppStringHelper.FilterEmoji("a\U0001F900b"));
        Assert.Equal("", AppStringHelper.FilterEmoji(""));
    }
}
