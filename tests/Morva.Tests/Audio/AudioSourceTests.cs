/*
 * Checks when an AudioSource plays, where its position stands and what ends it. EngineRun supplies
 * the clock: a test starts the source, advances time by the seconds given to run.Frame and then
 * reads the source. Some tests also check run.Errors, so that an ending counts as clean only if
 * the engine logged no error.
 */
using Morva.Audio;
using Morva.Engine;
using Morva.Tests.Engine;

namespace Morva.Tests.Audio;

[Collection(EngineCollection.Name)]
public class AudioSourceTests
{
    /// <summary>
    /// 8000 mono frames at 8000 Hz last exactly one second, so positions below are the played
    /// seconds, modulo one when looping.
    /// </summary>
    private static AudioClip OneSecond() => AudioClip.Create("tone", 8000, 1, 8000, false);

    private static AudioSource Source(AudioClip clip, bool loop = false)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        return source;
    }

    [Fact]
    public void A_clip_plays_on_the_real_time_clock_to_its_end_whatever_the_time_scale()
    {
        using var run = new EngineRun();
        var source = Source(OneSecond());
        // With the scale at 0, scaled time stands still, so progress can only come from real time.
        Time.timeScale = 0;

        source.Play();
        run.Frame(0.25);
        Assert.True(source.isPlaying);
        Assert.Equal(0.25f, source.time, 3);

        // 0.25 + 0.8 = 1.05 s passes the end, which stops the source and returns its time to 0.
        run.Frame(0.8);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_looping_clip_wraps_and_position_survives_pause_seek_and_loop_changes()
    {
        using var run = new EngineRun();
        var source = Source(OneSecond(), loop: true);
        source.Play();
        run.Frame(2.25);
        Assert.True(source.isPlaying);
        Assert.Equal(0.25f, source.time, 3);

        source.Pause();
        run.Frame(5);
        Assert.False(source.isPlaying);
        Assert.Equal(0.25f, source.time, 3);
        source.UnPause();
        run.Frame(0.25);
        Assert.Equal(0.5f, source.time, 3);

        // 2.5 s have been played in all. Turning looping off must keep the wrapped 0.5 and not
        // count the earlier rounds as past the end.
        source.loop = false;
        Assert.Equal(0.5f, source.time, 3);
        run.Frame(0.6);
        Assert.False(source.isPlaying);

        // A time set while stopped is where the next Play starts.
        source.time = 0.9f;
        // 0.9 + 0.2 passes the end, whereas a start from 0 would still be playing at 0.2.
        source.Play();
        run.Frame(0.2);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Stopping_disabling_destroying_or_changing_the_clip_ends_playback()
    {
        using var run = new EngineRun();
        // No frame runs between the action and the check, so each action has to end playback at
        // once.
        var cases = new (string What, Action<AudioSource> Act)[]
        {
            ("stop", s => s.Stop()),
            ("disable", s => s.enabled = false),
            ("new clip", s => s.clip = OneSecond()),
            ("inactive object", s => s.gameObject.SetActive(false)),
        };
        foreach (var (what, act) in cases)
        {
            var source = Source(OneSecond(), loop: true);
            source.Play();
            act(source);
            Assert.False(source.isPlaying, what);
        }

        // Play on awake: a source made inactive with a clip plays when its object first becomes active.
        var holder = new GameObject("holder");
        holder.SetActive(false);
        var later = holder.AddComponent<AudioSource>();
        later.clip = OneSecond();
        Assert.False(later.isPlaying);
        holder.SetActive(true);
        Assert.True(later.isPlaying);

        // A clip destroyed under a playing source stops it instead of failing.
        var clip = OneSecond();
        var orphan = Source(clip);
        orphan.Play();
        EngineObject.DestroyImmediate(clip);
        run.Frame();
        Assert.False(orphan.isPlaying);
        Assert.Empty(run.Errors);
    }
}
