/*
 * Runs one Lua script against the bound UI classes and checks from C# what it did to a HUD label,
 * a chat label with emoji, plain vertex lists and the printer's emoji scale. C# builds the widgets
 * and hands them over as globals; the script leaves its results in globals that the assertions
 * read.
 */
using Morva.Engine;
using Morva.Host.Launcher;
using Morva.Host.UI;
using Morva.Lua;
using Morva.Tests.Engine;
using Morva.Tests.Lua;
using Morva.Tests.Widgets;
using Morva.Widgets;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public class UILuaBindingsTests
{
    [Fact]
    public void Scripts_drive_hud_labels_emoji_and_the_printers_emoji_settings()
    {
        using var run = new EngineRun();
        EmojiDataModel.Reset();
        var ui = new WidgetScene(run);
        var fx = new EmojiFixture();
        var chat = fx.AddLabel(ui, "");
        chat.gameObject.AddComponent<EmojiAnimationController>();
        var hud = new GameObject("Name").AddComponent<UILabelHUD>();
        hud.bitmapFont = ui.Font;
        run.Frame();

        using var lua = new LuaState();
        LuaBinder.Bind(lua);
        lua.SetGlobal("hud", hud);
        lua.SetGlobal("chat", chat.gameObject);
        // emojiScale belongs to the class, not to a label, so the script sets it back to 1 once it
        // has read the 2.
        lua.DoString("""
            hud.text = "Hero"
            hud.effectStyle = UILabel_Effect.Outline
            marked = hud.markChange
            hud:GenerateMesh()
            local verts = hud.verts
            count = verts.Count
            local v, u, c = Vector3List.New(), Vector2List.New(), Color32List.New()
            v:Add({ x = 1, y = 2, z = 0 }); u:Add({ x = 0, y = 0 }); c:Add({ r = 1, g = 1, b = 1, a = 1 })
            hud:ApplyShadow(v, u, c, 0, 1, 3, 4)
            shadowCount = v.Count
            moved = v:Get(0).x
            animated = chat:GetComponent("EmojiAnimationController"):SetEmojiText("hi #12")
            TextPrinter.emojiScale = 2
            scale = TextPrinter.emojiScale
            TextPrinter.emojiScale = 1
            """);

        Assert.True(lua.Eval<bool>("marked"));
        // Outline: a shadow and three more copies under the text.
        Assert.Equal(4 * 4 * 5, lua.Eval<int>("count"));
        // One vertex went in and a copy was added. The entry at index 0 is the shifted one: x = 1
        // + 3 = 4.
        Assert.Equal(2, lua.Eval<int>("shadowCount"));
        Assert.Equal(4f, lua.Eval<float>("moved"));
        Assert.True(lua.Eval<bool>("animated"));
        // The controller rewrites the code inside the label's text, so "#12" reads "#12_00"
        // afterwards.
        Assert.Equal("hi #12_00", chat.text);
        Assert.Equal(2f, lua.Eval<float>("scale"));
    }
}
