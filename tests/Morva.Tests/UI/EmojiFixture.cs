using Morva.Engine;
using Morva.Render;
using Morva.Tests.Widgets;
using Morva.Widgets;

namespace Morva.Tests.UI;

/// <summary>
/// An emoji atlas with "#12" in four frames of 40 × 40 pixels and "#5" in one frame 20 wide and 16 high,
/// an emoji font mapping each frame name to its sprite, and a dynamic toolkit font that names it.
/// </summary>
internal sealed class EmojiFixture
{
    public EmojiFixture()
    {
        var tex = new Texture2D(256, 64) { name = "emojiTex" };
        var go = new GameObject("EmojiAtlas");
        Atlas = go.AddComponent<UIAtlas>();
        Atlas.spriteMaterial = new Material(Shader.Find("Unlit/Transparent Colored")!) { name = "emojiMat", mainTexture = tex };
        var sprites = new List<UISpriteData>();
        for (int f = 0; f < 4; f++) sprites.Add(new UISpriteData { name = $"#12_0{f}", x = f * 40, y = 0, width = 40, height = 40 });
        sprites.Add(new UISpriteData { name = "#5_00", x = 160, y = 0, width = 20, height = 16 });
        sprites.Add(new UISpriteData { name = "frame", x = 200, y = 0, width = 8, height = 8 });
        Atlas.spriteList = sprites;
        EmojiFont = new GameObject("EmojiFont").AddComponent<UIFont>();
        EmojiFont.atlas = Atlas;
        foreach (var s in sprites)
            if (s.name.StartsWith('#')) EmojiFont.AddSymbol(s.name, s.name);
        Font = new GameObject("ChatFont").AddComponent<UIFont>();
        Font.dynamicFont = Morva.Render.Font.Default;
        Font.defaultSize = 24;
        Font.emojiFont = EmojiFont;
    }

    public UIAtlas Atlas { get; }

    public UIFont EmojiFont { get; }

    /// <summary>Dynamic, default size 24, with <see cref="EmojiFont"/> as its emoji font.</summary>
    public UIFont Font { get; }

    public UILabel AddLabel(WidgetScene ui, string text)
    {
        var panel = ui.AddPanel("Chat", 1);
        var label = ui.AddLabel(panel.gameObject, "Line", "", 1);
        label.bitmapFont = Font;
        label.fontSize = 24;
        label.text = text;
        return label;
    }
}
