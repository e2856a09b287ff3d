/*
 * Runs a Lua script against the registered engine and widget classes and checks what it did to the
 * scene. C# prepares a panel and a label template, registers the classes and hands over the
 * template as a global; the script clones it, edits the copy and leaves its findings in Lua
 * globals, which Eval then reads back.
 */
using Morva.Engine;
using Morva.Lua;
using Morva.Scripting;
using Morva.Tests.Engine;
using Morva.Tests.Lua;
using Morva.Widgets;

namespace Morva.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class PlatformLuaTests
{
    [Fact]
    public void A_script_builds_fills_and_reads_back_a_screen_through_the_registered_classes()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Screen", 3);
        var template = GameObject.CreateTemplate("Row");
        var label = template.AddComponent<UILabel>();
        label.bitmapFont = ui.Font;
        label.fontSize = 20;
        label.overflowMethod = UILabel.Overflow.ResizeFreely;

        using var lua = new LuaState();
        PlatformLua.Register(lua);
        lua.SetGlobal("template", template);
        lua.DoString("""
            local screen = GameObject.Find("UIRoot/Screen")
            local row = UITools.AddChild(screen, template)
            row.name = "Row1"
            row.transform.localPosition = { x = 10, y = 20, z = 0 }
            local l = row:GetComponent("UILabel")
            l.text = "[ff0000]hello[-]"
            l.depth = 4
            l.pivot = UIWidget_Pivot.Left
            widthSeen = l.width
            panelDepth = UIPanel.Find(row.transform).depth
            raycast = UITools.CalculateRaycastDepth(row)
            noDepth = UITools.CalculateRaycastDepth(screen)
            stripped = UITools.StripSymbols(l.text)
            found = screen.transform:Find("Row1") ~= nil
            row:SetActive(false)
            activeAfter = row.activeSelf
            """);
        // Five letters of 10 units each; the colour tags add no width.
        Assert.Equal(50, lua.Eval<int>("widthSeen"));
        Assert.Equal(3, lua.Eval<int>("panelDepth"));
        // Panel depth 3 goes above the lower 32 bits and widget depth 4 into them. The sum,
        // 12884901892, is below 2^53, so a double holds it exactly.
        Assert.Equal((3L << 32) + 4, (long)lua.Eval<double>("raycast"));
        // The screen object carries a panel but no widget, so there is no depth to give.
        Assert.True(lua.Eval<bool>("noDepth == nil"));
        Assert.Equal("hello", lua.Eval<string>("stripped"));
        Assert.True(lua.Eval<bool>("found"));
        Assert.False(lua.Eval<bool>("activeAfter"));
        // The lookup has to find the row even though the script has deactivated it.
        var row = panel.transform.Find("Row1")!;
        // The pivot moved from the centre to the left edge of the 50-wide text and the rectangle stayed put.
        Assert.Equal(new Vector3(-15, 20, 0), row.localPosition);
        Assert.Equal(panel.gameObject.layer, row.gameObject.layer);
    }
}
