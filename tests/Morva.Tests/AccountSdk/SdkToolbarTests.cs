/*
 * Checks where the SDK's toolbar docks, when it is visible, which side a dropped icon goes to, and
 * how it half-hides, opens and closes. The nested Bar logs an account in on an SdkScene and turns
 * test steps into pointer moves and timed frames. Expected places are worked out from the edges
 * and dock positions the toolbar itself reports, and a wait is needed before a moving icon is
 * compared with its target.
 */
using Morva.Engine;
using Morva.Host.AccountSdk;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.AccountSdk;

/// <summary>The floating toolbar on the real SDK root, driven by pointer drags and taps and the 0.1 s tick.</summary>
[Collection(EngineCollection.Name)]
public sealed class SdkToolbarTests
{
    private sealed class Bar : IDisposable
    {
        public readonly SdkScene Scene = new();

        public Bar()
        {
            // The scene's constructor resets the account model, so the account can be set only
            // afterwards. Without an account the toolbar stays hidden; the frame lets it react.
            SdkAccountModel.Instance.loginAccount = new AccountDto { type = AccountDto.AccountType.device, _uid = "u1", _sid = "s1" };
            Scene.Run.Frame();
        }

        public SdkToolbarController Toolbar => SdkBaseController.Instance!.Toolbar!;
        public GameObject Icon => Toolbar.transform.Find("IconBtn")!.gameObject;
        public float Alpha => Icon.GetComponent<UISprite>()!.alpha;
        public Vector3 Position => Toolbar.transform.localPosition;

        /// <summary>
        /// One frame of 0.1 s matches one toolbar tick, so n frames move the idle count by n.
        /// </summary>
        public void Ticks(int n)
        {
            for (int i = 0; i < n; i++) Scene.Run.Frame(0.1);
        }

        /// <summary>Presses the icon, drags it in steps to the toolbar-local point, releases.</summary>
        public void DragTo(float x, float y)
        {
            var cam = UITools.FindCameraForLayer(Icon.layer)!;
            var parent = Toolbar.transform.parent!;
            var from = cam.WorldToScreenPoint(Icon.transform.position);
            // The target goes through the parent's transform because Position is a local position;
            // both ends of the drag are then in screen coordinates.
            var to = cam.WorldToScreenPoint(parent.TransformPoint(new Vector3(x, y, 0)));
            var w = Scene.Run.Window;
            w.MoveMouse(from.x, from.y);
            w.Press(KeyCode.Mouse0);
            Scene.Run.Frame();
            for (int i = 1; i <= 8; i++)
            {
                // Moves by eighths, so step 4 is halfway and step 8 lands exactly on the target.
                w.MoveMouse(from.x + (to.x - from.x) * i / 8f, from.y + (to.y - from.y) * i / 8f);
                Scene.Run.Frame();
            }
            // Held still for a moment, so no coast carries it past the drop point.
            for (int i = 0; i < 30; i++) Scene.Run.Frame();
            w.Release(KeyCode.Mouse0);
            Scene.Run.Frame();
        }

        public void Dispose()
        {
            SdkAccountModel.Instance.loginAccount = null;
            Scene.Dispose();
        }
    }

    [Fact]
    public void The_toolbar_docks_top_left_inside_the_screen_and_shows_only_while_someone_is_logged_in()
    {
        using var bar = new Bar();
        var (left, right, top, bottom) = bar.Toolbar.edges;
        // The edges mirror each other, so the origin is the centre of the screen.
        Assert.True(left < 0 && right == -left && top > 0 && bottom == -top);
        // The dock lies 40 in from the left and top edges and 10 further down: a top edge of 360
        // gives a height of 310.
        Assert.Equal(new Vector3(left + 40, top - 40 - 10, 0), bar.Toolbar.dependBarPos);
        Assert.Equal(bar.Toolbar.dependBarPos + new Vector3(140, 0, 0), bar.Toolbar.expendBarPos);
        Assert.Equal(bar.Toolbar.dependBarPos, bar.Position);
        Assert.True(bar.Toolbar.gameObject.activeSelf);
        SdkAccountModel.Instance.loginAccount = null;
        // Clearing the account hides the toolbar at once, with no frame in between.
        Assert.False(bar.Toolbar.gameObject.activeSelf);
        bool called = false;
        SdkBaseController.Instance!.ExpandToolBar(() => called = true);
        bar.Scene.Wait(1.5);
        // Expanding a hidden toolbar does not report completion, so a caller must not count on the
        // callback.
        Assert.False(called);
    }

    /// <summary>
    /// The sign of x picks the side. Heights 0 and -100 are kept, while 355 and -355 are pulled
    /// back to 320 and -320, which is 40 inside an edge at 360.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f, "right", 0f)]
    [InlineData(-300f, -100f, "left", -100f)]
    [InlineData(200f, 355f, "right", 320f)]
    [InlineData(-200f, -355f, "left", -320f)]
    public void A_dropped_icon_docks_at_the_nearer_side_with_its_height_kept_on_screen(float x, float y, string side, float dockY)
    {
        using var bar = new Bar();
        var (left, right, top, _) = bar.Toolbar.edges;
        bar.DragTo(x, y);
        // The new dock position is known after one tick, while the icon itself needs the wait
        // below to reach it.
        bar.Ticks(1);
        float dockX = side == "left" ? left + 40 : right - 40;
        Assert.Equal(dockX, bar.Toolbar.dependBarPos.x, 0.5f);
        Assert.Equal(Math.Clamp(dockY, -(top - 40), top - 40), bar.Toolbar.dependBarPos.y, 1.5f);
        bar.Scene.Wait(0.6);
        Assert.Equal(bar.Toolbar.dependBarPos, bar.Position);
        Assert.Equal(1f, bar.Alpha);
    }

    [Fact]
    public void After_forty_idle_ticks_the_icon_half_hides_a_tap_opens_the_bar_and_closing_docks_it_again()
    {
        using var bar = new Bar();
        var (left, _, _, _) = bar.Toolbar.edges;
        var dock = bar.Toolbar.dependBarPos;
        // Forty ticks change nothing yet; the next one dims the icon and starts the slide. It ends
        // with x on the left edge, 40 beyond the dock, so part of the icon is off screen.
        bar.Ticks(40);
        Assert.Equal(dock, bar.Position);
        Assert.Equal(1f, bar.Alpha);
        bar.Ticks(1);
        Assert.Equal(0.5f, bar.Alpha);
        bar.Scene.Wait(0.6);
        Assert.Equal(left, bar.Position.x, 0.01f);
        // The idle count rests at -1 while the icon is half hidden, and closing the bar sets it
        // back to CHECKHIDE_TICK.
        Assert.Equal(-1, bar.Toolbar.checkHideSec);

        bar.Scene.Click(bar.Icon);
        // Taps while the icon moves are dropped.
        bar.Scene.Click(bar.Icon);
        bar.Scene.Wait(1.2);
        // Had the second tap counted, it would have toggled the bar closed again.
        Assert.True(bar.Toolbar.isExpand);
        Assert.Equal(bar.Toolbar.expendBarPos, bar.Position);
        Assert.Equal(Vector3.one, bar.Toolbar.transform.Find("Bar")!.localScale);
        bool now = false;
        // The bar is already open, so nothing has to move and the callback runs before SetExpand
        // returns.
        bar.Toolbar.SetExpand(true, () => now = true);
        Assert.True(now);

        bar.Scene.Click(bar.Icon);
        bar.Scene.Wait(1.2);
        Assert.False(bar.Toolbar.isExpand);
        // The icon returns to the full dock position, not to the half-hidden place from which the
        // bar was opened.
        Assert.Equal(dock, bar.Position);
        Assert.Equal(SdkToolbarController.CHECKHIDE_TICK, bar.Toolbar.checkHideSec);
    }
}
