using Morva.Devices;
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.Devices;

[Collection(EngineCollection.Name)]
public sealed class MoviePlayerTests : IDisposable
{
    /// <summary>
    /// The duration is static and some tests change it, so it is set back to 3 after each test;
    /// xunit disposes the class instance every time.
    /// </summary>
    public void Dispose() => DeviceSettings.movieDuration = 3f;

    [Fact]
    public void A_movie_shows_its_path_on_black_and_ends_by_itself_after_the_set_time()
    {
        using var run = new EngineRun();
        DeviceSettings.movieDuration = 2f;
        int finished = 0;

        var movie = Handheld.PlayFullScreenMovie("Movies/cgintro.mp4", Color.black, FullScreenMovieControlMode.CancelOnInput, () => finished++);

        var overlay = Assert.Single(ScreenOverlays.Visible);
        Assert.Equal(Color.black, overlay.Fill);
        Assert.Equal(new Rect(0, 0, Screen.width, Screen.height), overlay.ScreenRect);
        Assert.Equal("Movies/cgintro.mp4", overlay.Lines[0].Text);
        // Still inside the 2 seconds; the next step of 0.6 brings the total to 2.1 and ends the
        // movie.
        run.Frame(1.5);
        Assert.True(movie.keepWaiting);
        var device = (Morva.Render.HeadlessRenderDevice)run.Window.Device;
        // Looks at what was really drawn in the last frame, beyond the overlay merely being
        // listed.
        Assert.Contains(device.LastFrameFills, f => f.Color == Color.black && f.Rect.width == Screen.width);
        Assert.Contains("Movies/cgintro.mp4", device.LastFrameText);

        run.Frame(0.6);
        Assert.False(movie.keepWaiting);
        Assert.False(movie.wasCancelled);
        Assert.Equal(1, finished);
        Assert.Empty(ScreenOverlays.Visible);
        // The player object is gone only after one more frame, and that frame must not run the
        // callback a second time.
        run.Frame();
        Assert.Null(GameObject.Find("FullScreenMovie"));
        Assert.Equal(1, finished);
    }

    [Theory]
    [InlineData(FullScreenMovieControlMode.CancelOnInput, KeyCode.Mouse0, true)]
    [InlineData(FullScreenMovieControlMode.Full, KeyCode.Space, true)]
    [InlineData(FullScreenMovieControlMode.Hidden, KeyCode.Mouse0, false)]
    public void A_click_or_key_after_the_first_frame_skips_it_unless_it_is_hidden(FullScreenMovieControlMode mode, KeyCode key, bool skips)
    {
        using var run = new EngineRun();
        var movie = Handheld.PlayFullScreenMovie("intro.mp4", Color.black, mode);
        // The movie has to live through a frame before input can skip it, so the key is pressed
        // only after this one.
        run.Frame();
        Assert.True(movie.isPlaying);

        run.Window.Press(key);
        run.Frame();

        Assert.Equal(skips, !movie.isPlaying);
        // Stopping early and being marked as cancelled go together, so a caller can tell a skip
        // from a movie that ran out.
        Assert.Equal(skips, movie.wasCancelled);
    }

    [Fact]
    public void A_routine_waits_for_the_movie_and_a_throwing_callback_is_reported()
    {
        using var run = new EngineRun();
        DeviceSettings.movieDuration = 0.5f;
        var waiter = new GameObject("cg").AddComponent<Waiter>();
        run.Frame();
        Handheld.PlayFullScreenMovie("a.mp4", Color.black, FullScreenMovieControlMode.Full, () => throw new InvalidOperationException("boom"));
        // Starting a second movie ends the first at once and runs its callback. The exception from
        // that callback is reported as an error and does not reach this call, and one overlay
        // remains.
        Handheld.PlayFullScreenMovie("b.mp4", Color.black, FullScreenMovieControlMode.Full);
        Assert.Single(ScreenOverlays.Visible);
        Assert.Contains(run.Errors, e => e.Contains("boom"));

        waiter.StartCoroutine(waiter.Watch(Handheld.PlayFullScreenMovie("c.mp4", Color.black, FullScreenMovieControlMode.Full)));
        // Ten frames of 0.1 make 1 second, well past the 0.5 the movie lasts.
        run.Frames(10, 0.1);

        Assert.True(waiter.Done);
        Assert.False(Handheld.isPlayingMovie);
    }

    /// <summary>
    /// Done turns true only when the routine is resumed after the yield, so it proves that the wait
    /// on the movie ended.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public bool Done;

        public System.Collections.IEnumerator Watch(MoviePlayback movie)
        {
            yield return movie;
            Done = true;
        }
    }
}

[Collection(EngineCollection.Name)]
public class ScreenOverlayLayoutTests
{
    [Fact]
    public void Lines_are_placed_from_the_top_left_centred_for_the_movie_and_from_the_edge_for_the_web_panel()
    {
        using var run = new EngineRun();
        Handheld.PlayFullScreenMovie("m.mp4", Color.black, FullScreenMovieControlMode.Full);
        var view = new GameObject("web").AddComponent<UniWebView>();
        // Top 100 and left 50 differ, so swapped axes would show in the rectangle checked below.
        view.insets = new UniWebViewEdgeInsets(100, 50, 0, 0);
        view.Load("https://example.com/");
        view.Show();
        // The overlays are listed in the order they were shown, so the movie comes first.
        var (movie, panel) = (ScreenOverlays.Visible[0], ScreenOverlays.Visible[1]);

        // The measuring function is passed in, so no font is needed: at 10 per character "m.mp4"
        // is 50 wide and starts at (width - 50) / 2. The panel's text starts from its edge, so a
        // width of 0 does no harm there.
        var centred = ScreenOverlays.LayoutText(movie, (text, size) => text.Length * 10f);
        var left = ScreenOverlays.LayoutText(panel, (text, size) => 0);

        Assert.Equal((Screen.width - "m.mp4".Length * 10f) / 2f, centred[0].X);
        // The block of lines is centred vertically too: its first and last lines stay within the
        // middle third of the screen.
        Assert.True(centred[0].YFromTop > Screen.height / 3f && centred[^1].YFromTop < Screen.height * 2 / 3f);
        Assert.Equal(new Rect(50, 100, Screen.width - 50, Screen.height - 100), ScreenOverlays.TopLeftRect(panel));
        // Text starts 12 inside the panel on both axes: 50 + 12 = 62 across and 100 + 12 = 112
        // down.
        Assert.Equal(62f, left[0].X);
        Assert.Equal(112f, left[0].YFromTop);
        // Pairs each line with the one after it, so two lines at the same height would fail as
        // well.
        Assert.True(left.Zip(left.Skip(1)).All(p => p.First.YFromTop < p.Second.YFromTop));
        // Destroyed immediately, because no further frame runs here to carry out a delayed
        // removal.
        EngineObject.DestroyImmediate(view.gameObject);
    }
}
