/*
 * Tests a microphone simulated from the WAV file named by AudioSettings.microphoneWavPath, whose
 * sound enters a clip as the engine clock advances. Tests write a file to a temporary folder, set
 * the static path, start a recording and move time with run.Frame. The path and the running
 * recording outlive a test instance, so Dispose has to clear both.
 */
using Morva.Audio;
using Morva.Engine;
using Morva.Tests.Engine;

namespace Morva.Tests.Audio;

[Collection(EngineCollection.Name)]
public sealed class MicrophoneTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("morva-mic-").FullName;

    /// <summary>
    /// The recording ends and the path is cleared before the folder holding the WAV file is
    /// deleted. End(null) is also reached when nothing is recording.
    /// </summary>
    public void Dispose()
    {
        Microphone.End(null);
        AudioSettings.microphoneWavPath = null;
        Directory.Delete(_dir, true);
    }

    private string Wav(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_recording_from_the_wav_file_fills_on_the_clock_and_stops_when_the_clip_is_full()
    {
        using var run = new EngineRun();
        // One second of stereo at 16 kHz, left 0.5 and right 0.25: the mono 8 kHz clip hears 0.375.
        AudioSettings.microphoneWavPath = Wav("voice.wav", WavFixture.Pcm16(2, 16000, WavFixture.Stereo(16000, 16384, 8192)));
        Assert.Single(Microphone.devices);

        var clip = Microphone.Start(Microphone.devices[0], false, 2, 8000);

        Assert.NotNull(clip);
        Assert.Equal((16000, 1, 8000), (clip!.samples, clip.channels, clip.frequency));
        // Half a second at 8000 Hz is 4000 samples; the rest of the clip is still silent.
        run.Frame(0.5);
        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(4000, Microphone.GetPosition(null));
        var heard = new float[16000];
        clip.GetData(heard, 0);
        Assert.All(heard[..4000], s => Assert.Equal(0.375f, s, 3));
        Assert.All(heard[4000..], s => Assert.Equal(0f, s));

        // 2.5 s in total exceeds the 2 s clip, so recording stops and the position returns to 0.
        // The file held only one second, so samples from 8000 on stay silent.
        run.Frame(2.0);

        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        clip.GetData(heard, 0);
        Assert.All(heard[..8000], s => Assert.Equal(0.375f, s, 3));
        Assert.All(heard[8000..], s => Assert.Equal(0f, s));
        // Ending a recording that stopped by itself changes nothing.
        Microphone.End(null);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_looping_recording_wraps_and_keeps_going_and_end_keeps_what_was_heard()
    {
        using var run = new EngineRun();
        var mono = Enumerable.Range(0, 8000).Select(i => (short)(i % 2 == 0 ? 3277 : -3277)).ToArray();
        AudioSettings.microphoneWavPath = Wav("loop.wav", WavFixture.Pcm16(1, 8000, mono));

        var clip = Microphone.Start("", true, 1, 4000)!;
        // 1.25 s at 4000 Hz is 5000 samples. The clip holds 4000, so the position wraps to 1000.
        run.Frame(1.25);

        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(1000, Microphone.GetPosition(null));

        run.Frame(0.25);
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
        var heard = new float[4000];
        clip.GetData(heard, 0);
        // 1.5 s were heard: the file (resampled to 4 kHz) ran out after 4000 samples, so the wrapped part is silence.
        Assert.All(heard[..2000], s => Assert.Equal(0f, s));
        // The second round reached only sample 2000, so the later half still holds the first
        // round.
        Assert.Contains(heard[2000..], s => s != 0f);
    }

    [Fact]
    public void Without_a_readable_wav_file_there_is_no_microphone()
    {
        using var run = new EngineRun();
        Assert.Empty(Microphone.devices);
        Assert.Null(Microphone.Start(null, false, 1, 8000));

        AudioSettings.microphoneWavPath = Wav("eight-bit.wav", WavFixture.Pcm16(1, 8000, new short[100], bits: 8));
        // The list is read twice because the refusal must be logged once, not once per read.
        Assert.Empty(Microphone.devices);
        Assert.Empty(Microphone.devices);
        Assert.Single(run.Errors, e => e.Contains("8-bit"));

        AudioSettings.microphoneWavPath = Wav("ok.wav", WavFixture.Pcm16(1, 8000, new short[100]));
        // The file is readable now, so null comes first from the unknown device name and then from
        // the zero length.
        Assert.Null(Microphone.Start("some other device", false, 1, 8000));
        Assert.Null(Microphone.Start(null, false, 0, 8000));
        Assert.False(Microphone.IsRecording(null));
    }
}
