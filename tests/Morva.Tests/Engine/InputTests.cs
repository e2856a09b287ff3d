/*
 * Feeds pointer events to the run's window and checks what Input, Screen and Clipboard report. An
 * event given to the window shows up in Input after the next run.Frame(), so the order of calls
 * decides the touch phase: Began, Moved, Stationary, Ended, then no touch.
 */
using Morva.Engine;

namespace Morva.Tests.Engine;

[Collection(EngineCollection.Name)]
public class InputTests
{
    [Fact]
    public void The_left_mouse_button_is_touch_zero_through_its_phases()
    {
        using var run = new EngineRun();
        run.Window.MoveMouse(100, 50);
        run.Window.Press(KeyCode.Mouse0);
        run.Frame();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector3(100, 50, 0), Input.mousePosition);

        // The x position goes from 100 to 110 and y stays, which gives the delta (10, 0).
        run.Window.MoveMouse(110, 50);
        run.Frame();
        var moved = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, moved.phase);
        Assert.Equal(new Vector2(10, 0), moved.deltaPosition);

        run.Frame();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);

        run.Window.Release(KeyCode.Mouse0);
        run.Window.Scroll(0, -2);
        run.Frame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(0, -2), Input.mouseScrollDelta);

        // The ended touch and the scroll delta last one frame, so a further frame without events
        // clears both.
        run.Frame();
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
        Assert.Equal(Vector2.zero, Input.mouseScrollDelta);
    }

    [Fact]
    public void The_screen_is_the_window_and_the_clipboard_works_without_one()
    {
        using var run = new EngineRun();
        Assert.Equal((960, 600), (Screen.width, Screen.height));
        Assert.Equal(new Rect(0, 0, 960, 600), Screen.safeArea);
        Screen.SetResolution(1280, 720, false);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        // The assignment raises no exception but leaves the orientation at LandscapeLeft.
        Screen.orientation = ScreenOrientation.Portrait;
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);

        Clipboard.text = "复制";
        Assert.Equal("复制", Clipboard.text);
    }
}
