/*
 * Loads the packaged emoji atlas and digit font through the engine's resources and checks sizes,
 * shader, glyphs and animation frame counts. The frame counts live in static state, which is reset
 * and then filled from the atlas before it is read.
 */
using Morva.Engine;
using Morva.Host.UI;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public class UiContentTests
{
    [Fact]
    public void The_packaged_emoji_atlas_and_font_load_with_their_frames_and_the_digit_font_with_its_texture()
    {
        using var run = new EngineRun();
        using var content = new DemoContent();
        EmojiDataModel.Reset();

        var emoji = Morva.Engine.Resources.Load<UIFont>("UI/Emoji/EmojiAtlas")!;
        var atlas = emoji.atlas!;
        Assert.Equal(256, atlas.texture!.width);
        Assert.Equal("Unlit/Transparent Colored", atlas.spriteMaterial!.shader.name);
        EmojiDataModel.InitEmojiInfo(atlas);
        // "#1" is also the start of "#12". Each has 4 frames, so counting by prefix alone would
        // give "#1" too many.
        Assert.Equal(4, EmojiDataModel.GetEmotionMaxFrameCount("#1"));
        Assert.Equal(2, EmojiDataModel.GetEmotionMaxFrameCount("#2"));
        Assert.Equal(1, EmojiDataModel.GetEmotionMaxFrameCount("#3"));
        Assert.Equal(4, EmojiDataModel.GetEmotionMaxFrameCount("#12"));
        // Validate ties a symbol to its sprite in the atlas; a failure reports the symbol's
        // sequence.
        Assert.All(emoji.symbols, s => Assert.True(s.Validate(atlas), s.sequence));

        var digits = Morva.Engine.Resources.Load<UIFont>("UI/Fonts/HudDigits")!;
        Assert.False(digits.isDynamic);
        Assert.NotNull(digits.bmFont.GetGlyph('7'));
        Assert.Equal(128, digits.texture!.width);
    }
}
