/*
 * Checks how emoji codes in a text become sprite frame names and how EmojiAnimationController
 * advances those names on a label. The emoji data is static, so tests that depend on it call Reset
 * before using it. EmojiFixture supplies "#12" with four frames and "#5" with one.
 */
using Morva.Host.UI;
using Morva.Tests.Engine;
using Morva.Tests.Widgets;
using Morva.Widgets;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public class EmojiAnimationTests
{
    /// <summary>
    /// "#123" matches the known key "#12", gains "_00" and keeps its "3", giving "#12_003". Unknown
    /// numbers and full-width digits pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("#12", "#12_00")]
    [InlineData("#123", "#12_003")]
    [InlineData("#56", "#5_006")]
    [InlineData("#7", "#7")]
    [InlineData("a#12b#5c", "a#12_00b#5_00c")]
    [InlineData("#１２", "#１２")]
    [InlineData("no emoji", "no emoji")]
    public void Emoji_numbers_become_the_first_frame_of_the_longest_known_key(string input, string expected)
    {
        using var run = new EngineRun();
        var fx = new EmojiFixture();
        EmojiDataModel.Reset();
        EmojiDataModel.InitEmojiInfo(fx.Atlas);
        var found = new Dictionary<string, int>();

        Assert.Equal(expected, EmojiDataModel.ReplaceEmojiPrefix(input, found));
        Assert.All(found.Values, f => Assert.Equal(0, f));
        Assert.Equal(4, EmojiDataModel.GetEmotionMaxFrameCount("#12"));
        Assert.Equal(1, EmojiDataModel.GetEmotionMaxFrameCount("#5"));
    }

    [Fact]
    public void Animated_emoji_step_every_quarter_second_in_step_and_stop_on_a_plain_text()
    {
        using var run = new EngineRun();
        EmojiDataModel.Reset();
        var ui = new WidgetScene(run);
        var fx = new EmojiFixture();
        var label = fx.AddLabel(ui, "");
        var anim = label.gameObject.AddComponent<EmojiAnimationController>();
        run.Frame();

        Assert.True(anim.SetEmojiText("hi #12 and #5 #12"));
        Assert.Equal("hi #12_00 and #5_00 #12_00", label.text);
        run.Frame(0.2);
        Assert.Equal("hi #12_00 and #5_00 #12_00", label.text);
        // 0.2 + 0.06 = 0.26 seconds crosses the quarter second. Both "#12" move together, while
        // "#5" has a single frame and stays at 00.
        run.Frame(0.06);
        Assert.Equal("hi #12_01 and #5_00 #12_01", label.text);
        // Three more steps take "#12" from frame 1 through 2 and 3 and back to 0.
        run.Frames(3, 0.26);
        Assert.Equal("hi #12_00 and #5_00 #12_00", label.text);

        Assert.False(anim.SetEmojiText("plain"));
        run.Frames(2, 0.26);
        Assert.Equal("plain", label.text);
    }

    [Fact]
    public void A_label_without_an_emoji_font_shows_the_text_as_it_is_and_logs_once()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var label = ui.AddLabel(ui.AddPanel("P", 1).gameObject, "L", "");
        label.bitmapFont = null;
        var anim = label.gameObject.AddComponent<EmojiAnimationController>();

        Assert.False(anim.SetEmojiText("hi #12"));
        // The second call must still update the text but add no second error.
        Assert.False(anim.SetEmojiText("hi #12 again"));
        Assert.Equal("hi #12 again", label.text);
        Assert.Single(run.Errors, e => e.Contains("emoji", StringComparison.Ordinal));
    }
}
