/*
 * Checks tween timing by stepping frames of a fixed 0.25 seconds and reading the animated values.
 * The first test takes one alpha tween through its delay, reverse play and reuse by Begin; the
 * second sets a tween that ignores the time scale beside one that obeys it. Time.timeScale is
 * global state, so the second test restores it in a finally block.
 */
using Morva.Engine;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class TweenTests
{
    [Fact]
    public void An_alpha_tween_waits_its_delay_runs_its_duration_and_finishes_once()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var sprite = ui.AddSprite(ui.AddPanel("Panel", 0).gameObject, "Knob", 0);
        var tween = TweenAlpha.Begin(sprite.gameObject, 1f, 0f);
        tween.delay = 0.5f;
        int finished = 0;
        tween.onFinished.Add(() =>
        {
            // UITweener.current names the finishing tween while its listeners run.
            Assert.Same(tween, UITweener.current);
            finished++;
        });

        var alphas = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            run.Frame(0.25);
            alphas.Add(sprite.alpha);
        }
        // First frame starts the clock, two frames of delay, then a quarter of the way per frame.
        Assert.Equal(new[] { 1f, 1f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0f }, alphas);
        Assert.Equal(1, finished);
        Assert.False(tween.enabled);

        // Played back it returns to the start and finishes again.
        tween.PlayReverse();
        // Five frames cover the four steps of the one-second duration, but would not cover a
        // second wait of 0.5 seconds.
        run.Frames(5, 0.25);
        Assert.Equal(1f, sprite.alpha);
        Assert.Equal(2, finished);

        // Begun again by another caller, the tween runs only that caller's finish listener.
        var again = TweenAlpha.Begin(sprite.gameObject, 0.5f, 0.5f);
        int second = 0;
        again.onFinished.Add(() => second++);
        // Half a second is two steps after the starting frame, so four frames are enough.
        run.Frames(4, 0.25);
        Assert.Same(tween, again);
        Assert.Equal(0.5f, sprite.alpha);
        Assert.Equal((2, 1), (finished, second));
    }

    [Fact]
    public void Time_scale_stops_only_scaled_tweens_and_ping_pong_turns_at_the_ends()
    {
        using var run = new EngineRun();
        var spinner = new GameObject("Spinner");
        var spin = spinner.AddComponent<TweenRotation>();
        spin.to = new Vector3(0f, 0f, 90f);
        spin.style = UITweener.Style.PingPong;
        var slide = new GameObject("Slide").AddComponent<TweenPosition>();
        slide.to = new Vector3(100f, 0f, 0f);
        slide.ignoreTimeScale = false;
        slide.style = UITweener.Style.Loop;
        // This frame only starts the clocks; neither object has moved after it.
        run.Frame(0.25);
        try
        {
            Time.timeScale = 0f;
            run.Frames(6, 0.25);
            // 1.5 unscaled seconds have passed: the one-second turn reached 90 and came half way
            // back.
            Assert.Equal(45f, spinner.transform.localEulerAngles.z, 2);
            Assert.Equal(0f, slide.transform.localPosition.x);

            Time.timeScale = 1f;
            run.Frames(2, 0.25);
            // Another 0.5 seconds bring the spinner back to 0, while the slide, now running, gets
            // half way to 100.
            Assert.Equal(0f, spinner.transform.localEulerAngles.z, 2);
            Assert.Equal(50f, slide.transform.localPosition.x, 2);
            // Reaching an end does not finish a ping-pong tween, so it stays enabled.
            Assert.True(spin.enabled);
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }
}
