/*
 * Checks how ScreenResizeManager turns a device name, a side and the screen size into a safe
 * rectangle, and how that rectangle reaches widgets, panels and Lua scripts. Several tests give
 * the constructor a device string and a delegate for the side, so no real phone is needed. A turn
 * is simulated by changing the variable the delegate captured and running frames until the
 * manager's poll sees it.
 */
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Lua;
using Morva.Scripting;
using Morva.Tests.Engine;
using Morva.Tests.Lua;
using Morva.Tests.Widgets;
using Morva.Widgets;
using SRect = Morva.Host.UI.ScreenResizeManager.Rect;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public class ScreenResizeManagerTests
{
    private static void AssertRect(SRect r, params float[] expected)
    {
        // Expected values follow this order: centre offset, size, the insets left, bottom, right
        // and top, then the full screen size.
        var actual = new[] { r.X, r.Y, r.Width, r.Height, r.Left, r.Bottom, r.Right, r.Top, r.ScreenWidth, r.ScreenHeight };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void The_safe_rectangle_of_the_notch_inset_and_its_flip()
    {
        var inset = new ScreenResizeManager.EdgeInset(110, 0, 0, 0, 2436, 1125);
        // At 0.5 UI units per pixel the 110 pixel inset becomes 55 and the screen 1218 by 562.5.
        // The safe width is 1218 - 55 = 1163, and its centre moves away from the notch by half the
        // inset, 27.5.
        var left = SRect.FromInset(inset, 0.5f, 2436, 1125);
        AssertRect(left, 27.5f, 0f, 1163f, 562.5f, 55f, 0f, 0f, 0f, 1218f, 562.5f);
        // A flip swaps the left and right insets and negates the offset; the sizes stay as they
        // are.
        AssertRect(left.Flip(), -27.5f, -0f, 1163f, 562.5f, 0f, 0f, 55f, 0f, 1218f, 562.5f);
    }

    [Fact]
    public void Screen_filling_covers_the_full_screen_plus_the_fill_around_the_parents_origin()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var w = ui.AddSprite(ui.AddPanel("P", 1).gameObject, "Bg", 1);
        // The rectangles are written by hand, so the expected size does not depend on the device
        // or window the test runs on.
        var m = new ScreenResizeManager { leftRect = new SRect(27.5f, 0f, 1163f, 562.5f, 55f, 0f, 0f, 0f, 1218f, 562.5f) };
        m.rightRect = m.leftRect.Flip();

        m.ScreenFilling(w, 10);

        Assert.Equal(1228, w.width);
        // The exact height would be 562.5 + 10 = 572.5, but a widget's height is a whole number,
        // so rounding either way is accepted.
        Assert.InRange(w.height, 572, 573);
        var c = w.localCorners;
        // Half of 1228 lies on each side of the origin: the safe area's 27.5 offset must not shift
        // a widget that fills the whole screen.
        Assert.Equal(-614f, c[0].x, 3);
        Assert.Equal(614f, c[2].x, 3);
        Assert.Equal(0f, (c[0].y + c[2].y) / 2f, 0);
    }

    [Theory]
    [InlineData(1080, 1090)]
    [InlineData(720, 730)]
    public void Full_height_is_the_screen_height_in_UI_units_plus_ten(int rootHeight, int expected)
    {
        using var run = new EngineRun();
        // The window's 1080 pixels fix the scale at rootHeight / 1080. For a root height of 720
        // that gives a height of 720 + 10 = 730 and a width of 1920 * 2 / 3 + 10 = 1290.
        Screen.SetResolution(1920, 1080, false);
        var ui = new WidgetScene(run);
        ui.UIRoot.manualHeight = rootHeight;
        var w = ui.AddSprite(ui.AddPanel("P", 1).gameObject, "Bg", 1);
        w.gameObject.AddComponent<AutoBasedOnFullHeight>();
        w.gameObject.AddComponent<AutoBasedOnFullWidth>();
        run.Frame();

        Assert.Equal(expected, w.height);
        Assert.Equal((int)(rootHeight / 1080f * 1920 + 10), w.width);
    }

    [Fact]
    public void A_turn_is_reported_once_within_a_tenth_of_a_second_handlers_first_then_the_script_function()
    {
        using var run = new EngineRun();
        using var lua = new LuaState();
        // The delegate below captures this variable, so a later assignment is what the manager
        // reads as the device's new side.
        var side = ScreenOrientation.LandscapeLeft;
        // No UI root yet: the rectangles use one UI unit per pixel.
        var m = new ScreenResizeManager("iPhone10,6", () => side);
        Assert.True(m.IsNeedResize());
        Assert.Equal(Screen.width - 110, m.GetRect()!.Width);
        int handled = 0;
        // The count goes into Lua so that the script function can note it: seenHandled is 1 only
        // if this handler ran before the script.
        m.OnOrientationChanged += () => lua.SetGlobal("handled", ++handled);
        lua.SetGlobal("m", m);
        // gotSelf records that the function is passed itself as its first argument, not the
        // manager.
        lua.DoString("""
            calls = 0
            fn = function(self) calls = calls + 1; seenHandled = handled; gotSelf = (self == fn) end
            """);
        m.SetOnOrientationChangedCallback(lua.GetGlobal<LuaFunction>("fn"));

        side = ScreenOrientation.LandscapeRight;
        run.Frames(7);
        Assert.Equal(1, lua.Eval<int>("calls"));
        Assert.Equal(1, lua.Eval<int>("seenHandled"));
        Assert.True(lua.Eval<bool>("gotSelf"));
        Assert.True(m.IsOrientationRight());
        // With one unit per pixel the inset is the full 110, so the centre moves by 55, and to the
        // left now that the notch is on the right.
        Assert.Equal(-55f * 2f / 2f, m.GetRect()!.X);
        // More polls fall due in these frames, but the side is unchanged, so the count must stay
        // at 1.
        run.Frames(12);
        Assert.Equal(1, lua.Eval<int>("calls"));

        side = ScreenOrientation.LandscapeLeft;
        run.Frames(7);
        Assert.Equal(2, lua.Eval<int>("calls"));
        Assert.Equal(2, handled);
    }

    [Fact]
    public void The_rectangles_follow_a_resized_window_and_a_UI_root_made_later()
    {
        using var run = new EngineRun();
        Screen.SetResolution(1000, 500, false);
        var m = new ScreenResizeManager("iPhone10,3", () => ScreenOrientation.LandscapeLeft);
        Assert.Equal(890f, m.GetRect()!.Width);

        Screen.SetResolution(1200, 500, false);
        var gameRoot = new GameObject("GameRoot");
        var root = UITools.AddChild(gameRoot, "UIRoot").AddComponent<UIRoot>();
        // 250 units over a 500 pixel high window give 0.5 units per pixel, so the width becomes
        // 0.5 * (1200 - 110) = 545 and the inset 55.
        root.manualHeight = 250;
        // Neither device nor side has changed, so the new window size and UI root alone must bring
        // the rectangle up to date.
        run.Frames(7);

        Assert.Equal(0.5f * (1200 - 110), m.GetRect()!.Width);
        Assert.Equal(55f, m.GetRect()!.Left);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Developer_runs_simulate_the_stored_phone_and_side(bool dev, bool inset)
    {
        using var run = new EngineRun();
        using var store = new Morva.Tests.Engine.Store.TempFolder();
        // Read before Configure is called, because the same two folders are passed on here and
        // needed again to restore the options.
        string gameData = Application.streamingAssetsPath, data = Application.persistentDataPath;
        var args = new List<string> { "--game-data", gameData, "--data-dir", data };
        if (dev) args.Add(HostOptions.Dev);
        try
        {
            KeyValueStore.Open(store.Path);
            Application.Configure(EngineOptions.Parse(args.ToArray()));
            // A newly opened store holds neither value, so both getters give their defaults until
            // the setters below write to it.
            Assert.Equal(ScreenOrientation.Unknown, ScreenResizeManager.GetScreenOrientation());
            Assert.Equal(ScreenResizeManager.PhoneState.Default, ScreenResizeManager.GetPhoneState());
            ScreenResizeManager.SetPhoneState(ScreenResizeManager.PhoneState.IPhoneX);
            ScreenResizeManager.SetScreenOrientation(ScreenOrientation.LandscapeRight);

            // Made only after the phone and side are stored, since it takes them over when it is
            // created. Without the developer option the stored values have no effect.
            var m = ScreenResizeManager.ForThisDevice();

            Assert.Equal(inset, m.IsNeedResize());
            Assert.Equal(dev, m.IsOrientationRight());
        }
        finally
        {
            // Options and store are static, so they are reset even when an assertion fails;
            // otherwise later tests would run with the developer option or an open store.
            Application.Configure(EngineOptions.Parse(new[] { "--game-data", gameData, "--data-dir", data }));
            KeyValueStore.Close();
        }
    }

    [Fact]
    public void Without_an_inset_nothing_is_fitted_and_no_poll_runs()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("P", 1);
        // This device name has no inset, hence no rectangle: ResizePanel has nothing to apply, and
        // no timer task is registered to watch for turns.
        var m = new ScreenResizeManager("Linux Desktop", () => ScreenOrientation.LandscapeLeft);

        m.ResizePanel(panel.gameObject, true);

        Assert.False(m.IsNeedResize());
        Assert.Null(m.GetRect());
        Assert.Equal(UIPanel.Clipping.None, panel.clipping);
        Assert.Null(JSTimer.Instance.GetTimerTask(ScreenResizeManager.UpdateTaskName));
    }

    [Fact]
    public void Resize_panel_clips_the_first_active_panel_to_the_safe_area()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var screen = ui.AddPanel("Screen", 1);
        var m = new ScreenResizeManager("iPhone10,6", () => ScreenOrientation.LandscapeLeft);

        m.ResizePanel(screen.gameObject, true);

        Assert.Equal(UIPanel.Clipping.SoftClip, screen.clipping);
        var r = m.GetRect()!;
        // A clip region is given as centre and size, so X, Y, Width and Height fit as they are and
        // the edge insets are not used.
        Assert.Equal(new Vector4(r.X, r.Y, r.Width, r.Height), screen.baseClipRegion);
    }

    [Fact]
    public void Scripts_see_the_class_and_a_written_callback_releases_the_one_it_replaces()
    {
        using var run = new EngineRun();
        using var lua = new LuaState();
        PlatformLua.Register(lua);
        UILuaBindings.Register(lua);
        var m = new ScreenResizeManager("iPhone10,6", () => ScreenOrientation.LandscapeLeft);
        lua.SetGlobal("m", m);
        // New accepts no arguments: called plainly it gives a manager without a rectangle, and
        // with 1 it raises an error that pcall turns into ok = false.
        lua.DoString("""
            m.luaOnOrientationChanged = function() end
            first = m.luaOnOrientationChanged
            fresh = ScreenResizeManager.New()
            freshRect = fresh:GetRect()
            ok = pcall(function() return ScreenResizeManager.New(1) end)
            rectSeen = m:GetRect() ~= nil
            state = ScreenResizeManager_PhoneState.IPhoneX
            """);
        // Fetched before the second assignment, because afterwards the property returns only the
        // new function and the release of the old one could not be checked.
        var first = m.luaOnOrientationChanged!;
        lua.DoString("m.luaOnOrientationChanged = function() end");

        Assert.True(first.IsReleased);
        Assert.False(m.luaOnOrientationChanged!.IsReleased);
        Assert.True(lua.Eval<bool>("freshRect == nil"));
        Assert.False(lua.Eval<bool>("ok"));
        Assert.True(lua.Eval<bool>("rectSeen"));
        // Scripts see the enum value as a plain number.
        Assert.Equal(2, lua.Eval<int>("state"));
    }
}
