/*
 * Plays one full drag on an NGUIJoystick: press, move within reach, move beyond it, release. The
 * callbacks write to a list, so their order can be checked along with the thumb position and the
 * fading of the pad.
 */
using Morva.Engine;
using Morva.Host.UI;
using Morva.Tests.Engine;
using Morva.Tests.Widgets;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public class JoystickTests
{
    [Fact]
    public void Dragging_moves_the_thumb_within_the_radius_and_letting_go_fades_the_stick()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Hud", 1);
        var pad = ui.AddSprite(panel.gameObject, "Pad", 1, 300, 300, collider: true);
        // The pad is inactive while it is wired, so the stick finds its sprites and callbacks in
        // place when activation starts it. That start resizes both 10 × 10 sprites and dims the
        // pad.
        pad.gameObject.SetActive(false);
        var stick = pad.gameObject.AddComponent<NGUIJoystick>();
        stick.bg = ui.AddSprite(pad.gameObject, "Bg", 2, 10, 10);
        stick.thumb = ui.AddSprite(pad.gameObject, "Thumb", 3, 10, 10);
        var events = new List<string>();
        stick.OnMoveStart = () => events.Add("start");
        stick.OnHolding = _ => events.Add("hold");
        stick.OnMoveEnd = () => events.Add("end");
        pad.gameObject.SetActive(true);
        Assert.Equal(200, stick.bg.width);
        Assert.Equal(80, stick.thumb.width);
        Assert.Equal(0.3f, pad.alpha, 3);

        ui.Press(0f, 0f);
        ui.MoveTo(40f, 0f);
        // 140 is beyond the radius, so axis and thumb stop at 100.
        ui.MoveTo(140f, 0f);
        Assert.Equal(new Vector2(100f, 0f), stick.joystickAxis);
        Assert.Equal(new Vector3(100f, 0f, 0f), stick.thumb.transform.localPosition);
        Assert.Equal(new Vector3(1f, 0f, 0f), stick.Forward);
        Assert.Equal(1f, pad.alpha, 3);

        ui.Release();
        // The fade takes time, so frames must pass before alpha is back near 0.3.
        run.Frames(40);
        Assert.Equal("start", events[0]);
        Assert.Contains("hold", events);
        Assert.Equal("end", events[^1]);
        Assert.Equal(0.3f, pad.alpha, 2);
    }
}
