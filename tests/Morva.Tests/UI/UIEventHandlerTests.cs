/*
 * Checks that UIEventHandler passes widget events to a Lua function as an event id, a kind number
 * and the event's own values. The constructor loads a recording function and sets it as the global
 * callback, Handler makes an object with id 7, and Heard returns what has arrived. Tests add
 * kinds, raise events on the handler or on controls beside it, and compare the text. The callback
 * is static, so Dispose clears it before the Lua state is disposed.
 */
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Lua;
using Morva.Scripting;
using Morva.Tests.Engine;
using Morva.Tests.Widgets;
using Morva.Widgets;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class UIEventHandlerTests : IDisposable
{
    private readonly LuaState _lua = new();

    public UIEventHandlerTests()
    {
        PlatformLua.Register(_lua);
        // The recorder joins its arguments with commas: a table is read as a vector and written
        // x:y:z, an engine object is written by its name, and the rest goes through tostring. Kind
        // 51 is a question, not a notice, so it returns answer, or raises an error when answer is
        // 'fail'.
        _lua.DoString("""
            heard = {}
            answer = nil
            function onEvent(...)
              local parts = {}
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                local t = type(v)
                if t == 'table' then v = v.x .. ':' .. v.y .. ':' .. v.z
                elseif t == 'userdata' then v = v.name end
                parts[#parts + 1] = tostring(v)
              end
              heard[#heard + 1] = table.concat(parts, ',')
              local _, kind = ...
              if kind == 51 then
                if answer == 'fail' then error('validator broke') end
                return answer
              end
            end
            """);
        GlobalEventHanlder.SetCallback(_lua.GetFunction("onEvent"));
    }

    public void Dispose()
    {
        GlobalEventHanlder.SetCallback(null);
        _lua.Dispose();
    }

    private string Heard()
    {
        // Reading also empties the list, so each call returns only what arrived since the last
        // one.
        _lua.DoString("__h = table.concat(heard, ';'); heard = {}");
        return _lua.GetGlobal<string>("__h") ?? "";
    }

    private static UIEventHandler Handler(string name, bool collider = true)
    {
        var go = new GameObject(name);
        // Clicks, presses and most other events depend on this collider being enabled; a test can
        // fetch it and switch it off.
        if (collider) go.AddComponent<BoxCollider>();
        var h = go.AddComponent<UIEventHandler>();
        h.SetEventID(7);
        return h;
    }

    /// <summary>
    /// A row holds the event's name, the kinds to add and the text the script should hear: "7,2" is
    /// id 7, kind 2. The click row adds kind 2 twice and still expects one message. An empty text
    /// means silence, as for hover, which kind 3 does not cover.
    /// </summary>
    public static TheoryData<string, int[], string> SlotRows() => new()
    {
        { "double click under kind 3", new[] { 3 }, "7,3" },
        { "hover under kind 3", new[] { 3 }, "" },
        { "click added twice", new[] { 2, 2 }, "7,2" },
        { "press down and up", new[] { 5 }, "7,5,true;7,5,false" },
        { "select without its flag", new[] { 6 }, "7,6" },
        { "scroll without its delta", new[] { 7 }, "7,7" },
        { "drag start", new[] { 11 }, "7,11" },
        { "drag widened to z 0", new[] { 12 }, "7,12,2:3:0" },
        { "drag out", new[] { 13 }, "7,13" },
        { "drag over", new[] { 14 }, "7,14" },
        { "drag end", new[] { 15 }, "7,15" },
        { "no kind: tooltip, key and drop", Array.Empty<int>(), "" },
    };

    /// <summary>
    /// The row's name is the key here. A name without a matching case falls through to the tooltip,
    /// key and drop calls, so rename a row in both places.
    /// </summary>
    private static void Notify(UIEventHandler h, string row)
    {
        switch (row)
        {
            case "double click under kind 3": h.OnDoubleClick(); break;
            case "hover under kind 3": h.OnHover(true); break;
            case "click added twice": h.OnClick(); break;
            case "press down and up": h.OnPress(true); h.OnPress(false); break;
            case "select without its flag": h.OnSelect(true); break;
            case "scroll without its delta": h.OnScroll(0.5f); break;
            case "drag start": h.OnDragStart(); break;
            case "drag widened to z 0": h.OnDrag(new Vector2(2, 3)); break;
            case "drag out": h.OnDragOut(); break;
            case "drag over": h.OnDragOver(); break;
            case "drag end": h.OnDragEnd(); break;
            default: h.OnTooltip(true); h.OnKey(KeyCode.A); h.OnDrop(h.gameObject); break;
        }
    }

    [Theory]
    [MemberData(nameof(SlotRows))]
    public void Slot_kinds_send_the_script_contract_and_removing_the_kind_stops_them(string row, int[] kinds, string expected)
    {
        using var run = new EngineRun();
        var h = Handler("W");
        foreach (var k in kinds) h.AddEventType(k);

        Notify(h, row);
        Assert.Equal(expected, Heard());

        // Kinds are taken off as often as they were added, so the { 2, 2 } row removes kind 2
        // twice before the event is raised again.
        foreach (var k in kinds) h.DelEventType(k);
        Notify(h, row);
        Assert.Equal("", Heard());
    }

    [Fact]
    public void A_disabled_collider_silences_all_but_drag_start_drag_and_drag_end()
    {
        using var run = new EngineRun();
        var h = Handler("W");
        // Every kind raised below is added first, so a missing message can only come from the
        // disabled collider.
        foreach (var k in new[] { 2, 5, 11, 12, 15 }) h.AddEventType(k);
        h.GetComponent<BoxCollider>()!.enabled = false;

        h.OnClick();
        h.OnPress(true);
        h.OnDragStart();
        h.OnDrag(new Vector2(1, -1));
        h.OnDragEnd();

        Assert.Equal("7,11;7,12,1:-1:0;7,15", Heard());
        h.SetEventID(9);
        // Call does not look at the collider and uses the id held at that moment, so kind 2 gets
        // through as "9,2" where OnClick stayed silent.
        h.Call(2);
        Assert.Equal("9,2", Heard());
    }

    [Fact]
    public void List_and_callback_kinds_reach_the_controls_components_and_leave_with_the_handler()
    {
        using var run = new EngineRun();
        var h = Handler("Controls");
        var go = h.gameObject;
        var input = go.AddComponent<UIInput>();
        var bar = go.AddComponent<UIProgressBar>();
        var scroll = go.AddComponent<UIScrollView>();
        var center = go.AddComponent<UICenterOnChild>();
        var wrap = go.AddComponent<UIWrapContent>();
        var panel = go.AddComponent<UIPanel>();
        var item = new GameObject("Item");
        // The components are already in place, so each kind finds its control. Kind 8 is added
        // twice and serves both the input's and the bar's onChange, so the two "7,8" entries below
        // are one from each control, not a repeat.
        foreach (var k in new[] { 1, 8, 8, 9, 21, 22, 23, 24, 31, 41, 51, 52 }) h.AddEventType(k);

        // The callbacks are invoked directly, in the order of the expected text, so no typing or
        // scrolling has to be simulated.
        input.onSubmit.Execute();
        input.onChange.Execute();
        bar.onChange.Execute();
        input.onFocusChange.Execute();
        scroll.onDragStarted!();
        scroll.onDragFinished!();
        scroll.onMomentumMove!();
        scroll.onStoppedMoving!();
        center.onCenter!(item);
        panel.onClipMove!(panel);
        wrap.onInitializeItem!(item, 1, 4);
        Assert.Equal("7,1;7,8;7,8;7,9;7,21;7,22;7,23;7,24;7,31,Item;7,41,true;7,52,Item,1,4", Heard());

        // Two kinds are removed by hand and the rest are left to the destruction below, which
        // covers both ways of detaching.
        h.DelEventType(21);
        h.DelEventType(52);
        Assert.Null(scroll.onDragStarted);
        Assert.Null(wrap.onInitializeItem);

        // Only the handler is destroyed. The controls live on, so their lists and callbacks can be
        // checked for anything it left behind.
        EngineObject.DestroyImmediate(h);
        Assert.Equal(0, input.onSubmit.Count + input.onChange.Count + input.onFocusChange.Count + bar.onChange.Count);
        Assert.Null(scroll.onStoppedMoving);
        Assert.Null(center.onCenter);
        Assert.Null(panel.onClipMove);
        Assert.Null(input.onValidate);
    }

    [Fact]
    public void Callback_kinds_that_install_only_when_empty_leave_an_existing_callback_alone()
    {
        using var run = new EngineRun();
        var h = Handler("Panel");
        var panel = h.gameObject.AddComponent<UIPanel>();
        UIPanel.OnClippingMoved theirs = _ => { };
        panel.onClipMove = theirs;

        // The slot is already taken, so kind 41 is not installed and moving the clip reaches only
        // the existing callback.
        h.AddEventType(41);
        panel.onClipMove!(panel);
        // Removal must clear the slot only if the handler filled it; here the earlier delegate has
        // to survive.
        h.DelEventType(41);

        Assert.Equal("", Heard());
        Assert.Same(theirs, panel.onClipMove);
        // An unknown kind number is ignored by both calls and raises no error.
        h.AddEventType(99);
        h.DelEventType(99);
    }

    /// <summary>
    /// '\0' tells the input to drop the character. A typed 'q' becomes 'x' when the script answers
    /// 'x', is dropped for nil, '' or 'ab', and stays 'q' when the script raises an error.
    /// </summary>
    [Theory]
    [InlineData("'x'", 'x')]
    [InlineData("nil", '\0')]
    [InlineData("''", '\0')]
    [InlineData("'ab'", '\0')]
    [InlineData("'fail'", 'q')]
    public void The_validator_takes_a_one_character_answer_drops_other_answers_and_keeps_the_character_when_the_script_fails(string answer, char expected)
    {
        using var run = new EngineRun();
        var h = Handler("Input");
        var input = h.gameObject.AddComponent<UIInput>();
        h.AddEventType(51);
        // The row holds Lua source, quotes included, so "nil" assigns nil and "'ab'" a string.
        _lua.DoString("answer = " + answer);

        Assert.Equal(expected, input.onValidate!("abc", 1, 'q'));
        // This holds for the failing row too, because the recorder stores the call before it
        // raises its error.
        Assert.Equal("7,51,q", Heard());
    }

    [Fact]
    public void The_validator_passes_surrogate_halves_and_keeps_characters_when_no_callback_is_set()
    {
        using var run = new EngineRun();
        var h = Handler("Input");
        var input = h.gameObject.AddComponent<UIInput>();
        h.AddEventType(51);

        // Half of a surrogate pair is no character by itself, so it is returned unchanged and the
        // script is not asked, as the empty record shows.
        Assert.Equal('\uD83D', input.onValidate!("", 0, '\uD83D'));
        Assert.Equal("", Heard());
        GlobalEventHanlder.SetCallback(null);
        // Without a callback the character is kept as well, but a message is logged.
        Assert.Equal('z', input.onValidate!("", 0, 'z'));
        Assert.Contains(run.Logs, l => l.Message.Contains("no widget callback", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "Nine")]
    [InlineData(true, "Five")]
    public void The_handler_under_the_touch_is_the_deepest_one_whose_panels_show_the_point(bool clipNine, string expected)
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var p = ui.AddPanel("P", 0).gameObject;
        var q = ui.AddPanel("Q", 0, p);
        if (clipNine)
        {
            q.clipping = UIPanel.Clipping.SoftClip;
            // The region is centred on x = 300 and 100 wide, so it spans 250 to 350 and the click
            // at 0 falls outside. Nine is then not shown at that point, and Five is the next one
            // down.
            q.baseClipRegion = new Vector4(300, 0, 100, 100);
        }
        UIEventHandler Add(GameObject parent, string name, int depth)
        {
            var s = ui.AddSprite(parent, name, depth, 100, 100, Vector3.zero, collider: true);
            return s.gameObject.AddComponent<UIEventHandler>();
        }
        // Depth 20 puts this one on top, so it receives the click and the search starts below it.
        var receiver = Add(p, "Receiver", 20);
        var five = Add(p, "Five", 5);
        Add(q.gameObject, "Nine", 9);
        // fromOther starts as a real handler, so the null checked at the end must come from the
        // call inside the click.
        UIEventHandler? under = null, fromOther = five;
        // The question is asked while the click is being handled. Five is not the handler
        // receiving the touch, so its own call gives null.
        receiver.onClick = _ =>
        {
            under = receiver.GetUnderHandler();
            fromOther = five.GetUnderHandler();
        };
        run.Frame();

        ui.Click(0, 0);

        Assert.Equal(expected, under?.name);
        Assert.Null(fromOther);
    }

    [Fact]
    public void Scripts_reach_the_five_members_and_the_toolkit_gets_this_handler_as_its_listener()
    {
        using var run = new EngineRun();
        // Register replaces this static factory, so the old one is kept and put back in the
        // finally block even if an assertion fails.
        var factory = UIEventListener.Factory;
        try
        {
            UIFrameworkLuaBindings.Register(_lua);
            var go = new GameObject("Thumb");
            // Get adds the listener through the factory, so the object gains a UIEventHandler that
            // the next line can fetch.
            Assert.IsType<UIEventHandler>(UIEventListener.Get(go));
            _lua.SetGlobal("h", go.GetComponent<UIEventHandler>());
            // The id 4.9 is cut to 4, hence "4,8". The two pcalls catch a missing argument and a
            // nil object, and neither sends an event.
            _lua.DoString("""
                h:SetEventID(4.9)
                h:AddEventType(8)
                h:Call(8)
                ok = pcall(function() h:SetEventID() end)
                okThis = pcall(function() h.Call(nil, 2) end)
                under = h:GetUnderHandler()
                """);
            Assert.Equal("4,8", Heard());
            Assert.False(_lua.GetGlobal<bool>("ok"));
            Assert.False(_lua.GetGlobal<bool>("okThis"));
        }
        finally { UIEventListener.Factory = factory; }
    }
}
