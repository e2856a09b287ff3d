/*
 * Checks that Lua scripts can drive the widget controls once PlatformLua.Register has added its
 * bindings to a LuaState. Both tests build a WidgetScene inside an EngineRun, run a script that
 * sets properties and hooks callbacks, and then compare the C# objects with Lua globals. One
 * script finds its controls by path and has its callbacks fired by simulated input; the other gets
 * its controls as globals and C# invokes the callbacks directly.
 */
using Morva.Engine;
using Morva.Lua;
using Morva.Scripting;
using Morva.Tests.Engine;
using Morva.Tests.Lua;
using Morva.Widgets;

namespace Morva.Tests.Widgets;

/// <summary>
/// Sharing a collection keeps xUnit from running these tests in parallel with the other classes in
/// it, which matters because the widgets keep static state such as UIInput.current.
/// </summary>
[Collection(EngineCollection.Name)]
public class ControlsLuaTests
{
    [Fact]
    public void A_script_listens_to_controls_fills_a_grid_validates_input_and_starts_a_tween()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Screen", 0);
        var ok = ui.AddSprite(panel.gameObject, "OK", 1, 100, 40, new Vector3(0f, 100f, 0f), collider: true);
        ok.gameObject.AddComponent<UIButton>();
        var field = ui.AddSprite(panel.gameObject, "Field", 1, 200, 40, new Vector3(0f, -100f, 0f), collider: true);
        var input = field.gameObject.AddComponent<UIInput>();
        input.label = ui.AddLabel(field.gameObject, "Hint", "name");
        var grid = UITools.AddChild<UIGrid>(panel.gameObject);
        grid.name = "Grid";
        for (int i = 0; i < 3; i++) ui.AddSprite(grid.gameObject, "Cell" + i, 2, 40, 40);
        run.Frame();

        // Declared after run, so it is disposed first, while the engine still exists.
        using var lua = new LuaState();
        PlatformLua.Register(lua);
        lua.DoString("""
            local screen = GameObject.Find("UIRoot/Screen").transform
            clicks = 0
            local btn = screen:Find("OK").gameObject:GetComponent("UIButton")
            btn.onClick:Add(function() clicks = clicks + 1; clicked = UIButton.current.gameObject.name end)

            local field = screen:Find("Field").gameObject:GetComponent("UIInput")
            field.characterLimit = 4
            field.validation = UIInput_Validation.Alphanumeric
            field.onValidate = function(text, pos, ch) if ch == "x" then return "" end return string.upper(ch) end
            field.onSubmit:Add(function() submitted = UIInput.current.value end)

            local grid = screen:Find("Grid").gameObject:GetComponent("UIGrid")
            grid.cellWidth = 50
            grid.maxPerLine = 2
            grid:Reposition()
            local cells = grid:GetChildList()
            lastCell = cells[3].localPosition

            local fade = TweenAlpha.Begin(screen:Find("OK").gameObject, 0.5, 0)
            fade.onFinished:Add(function() faded = true end)
            """);
        ui.Click(0f, 100f);
        ui.Click(0f, -100f);
        // The value becomes ABCD: the Lua validator drops x and upper-cases the letters,
        // Alphanumeric removes the hyphen, and the limit of 4 leaves no room for e. The newline
        // then submits.
        run.Window.Type("axb-cde\n");
        // These frames must also cover the 0.5 second fade, or faded stays nil.
        run.Frames(40);

        Assert.Equal(1, lua.Eval<int>("clicks"));
        Assert.Equal("OK", lua.Eval<string>("clicked"));
        Assert.Equal("ABCD", input.value);
        Assert.Equal("ABCD", lua.Eval<string>("submitted"));
        Assert.Equal(0f, lua.Eval<float>("lastCell.x"));
        // With two cells per line the third cell opens the second row: x returns to 0 and y drops
        // by one cell height, which the script leaves at its initial 200.
        Assert.Equal(-200f, lua.Eval<float>("lastCell.y"));
        Assert.True(lua.Eval<bool>("faded"));
        Assert.Equal(0f, ok.alpha);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Single_slot_callbacks_and_item_lists_cross_into_Lua_and_back()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("List", 0);
        var view = panel.gameObject.AddComponent<UIScrollView>();
        var wrap = UITools.AddChild<UIWrapContent>(panel.gameObject);
        var popup = panel.gameObject.AddComponent<UIPopupList>();
        run.Frame();

        using var lua = new LuaState();
        PlatformLua.Register(lua);
        lua.SetGlobal("view", view);
        lua.SetGlobal("wrap", wrap);
        lua.SetGlobal("popup", popup);
        lua.DoString("""
            view.onStoppedMoving = function() stopped = true end
            wrap.onInitializeItem = function(go, w, r) item = go.name .. ":" .. w .. ":" .. r end
            popup.items = { "甲", "乙" }
            popup:AddItem("丙")
            count = #popup.items
            """);
        view.onStoppedMoving!();
        wrap.onInitializeItem!(panel.gameObject, 2, 7);
        Assert.True(lua.Eval<bool>("stopped"));
        Assert.Equal("List:2:7", lua.Eval<string>("item"));
        // The Lua table supplies the first two items and AddItem appends to that same list, so C#
        // and Lua both count three.
        Assert.Equal(new[] { "甲", "乙", "丙" }, popup.items);
        Assert.Equal(3, lua.Eval<int>("count"));

        // Assigning nil has to arrive as a C# null, not as a delegate around nothing.
        lua.DoString("view.onStoppedMoving = nil");
        Assert.Null(view.onStoppedMoving);
    }
}
