/*
 * Saves generated tones as AMR files, reads them back and plays them, checking byte and sample
 * counts against the frame size. Each test opens an EngineRun and a TempFolder, obtains the
 * recorder through Recorder, and sets recordSample and recordLength directly, so no microphone
 * takes part. SaveToAmr, GetClipAmr and PlayAmr then work on a path in the temporary folder. The
 * arithmetic is the same throughout: six bytes of magic, then 32 bytes for each 160 samples at
 * 8000 Hz.
 */
using Morva.Host.Media;
using Morva.Tests.Engine;
using Morva.Tests.Engine.Store;

namespace Morva.Tests.Media;

/// <summary>AMR voice files through the real opencore codec.</summary>
[Collection(EngineCollection.Name)]
public class AmrCodecTests
{
    /// <summary>
    /// Two sines of 440 and 1230 Hz, sampled at 8000 Hz. Their amplitudes add up to at most 0.6,
    /// which leaves headroom below full scale.
    /// </summary>
    private static float[] Voice(int count) =>
        Enumerable.Range(0, count).Select(i => (float)(0.4 * Math.Sin(i * 2 * Math.PI * 440 / 8000) + 0.2 * Math.Sin(i * 2 * Math.PI * 1230 / 8000))).ToArray();

    /// <summary>
    /// CreateInsatnce has to run before Instance is read, since Instance may be null until then.
    /// </summary>
    private static AudioRecord Recorder()
    {
        AudioRecord.CreateInsatnce();
        return AudioRecord.Instance!;
    }

    [Fact]
    public void Twelve_hundred_samples_make_seven_MR122_frames_that_decode_to_1120_samples()
    {
        using var run = new EngineRun();
        using var temp = new TempFolder();
        var recorder = Recorder();
        recorder.recordSample = Voice(1200);
        recorder.recordLength = 1200;
        // The test does not create the voice folder, so a successful save also depends on
        // SaveToAmr making the missing directory.
        var path = Path.Combine(temp.Path, "voice", "a.amr");

        Assert.True(recorder.SaveToAmr(path));
        var bytes = File.ReadAllBytes(path);
        // 1200 samples hold seven whole frames of 160. The last 80 samples are dropped, which
        // gives 6 + 7 * 32 = 230 bytes and later 7 * 160 = 1120 decoded samples.
        Assert.Equal(230, bytes.Length);
        Assert.Equal("#!AMR\n"u8.ToArray(), bytes[..6]);
        // The frame header 0x3C is frame type 7 shifted left by three, plus the quality bit 4.
        for (int at = 6; at < bytes.Length; at += 32) Assert.Equal(0x3C, bytes[at]);

        var (code, clip) = recorder.GetClipAmr(path);
        Assert.Equal(AudioRecordError.None, code);
        Assert.Equal(1120, clip!.samples);
        Assert.Equal((1, 8000, "audio"), (clip.channels, clip.frequency, clip.Name));
        var decoded = new float[1120];
        clip.GetData(decoded, 0);
        // A real codec gives sound back, not silence or noise at full scale.
        Assert.InRange(decoded.Skip(400).Max(), 0.2f, 0.9f);
    }

    [Theory]
    [InlineData("last frame lacks a byte", 229, 6 * 160)]
    [InlineData("a type-15 frame alone", -15, 160)]
    [InlineData("the magic alone", 6, 0)]
    public void Decoding_takes_whole_frames_only(string what, int keep, int samples)
    {
        using var run = new EngineRun();
        using var temp = new TempFolder();
        var recorder = Recorder();
        recorder.recordSample = Voice(1200);
        recorder.recordLength = 1200;
        var path = Path.Combine(temp.Path, "a.amr");
        recorder.SaveToAmr(path);
        var bytes = File.ReadAllBytes(path);
        // A keep of -15 is a marker, not a length: it writes the magic and one header byte of type
        // 15, which has no payload but still decodes to 160 samples. Keeping 229 bytes cuts the
        // seventh frame short, so six frames remain.
        File.WriteAllBytes(path, keep == -15 ? [.. bytes[..6], 15 << 3 | 4] : bytes[..keep]);

        var (code, clip) = recorder.GetClipAmr(path);
        Assert.True(samples == 0 ? code == AudioRecordError.AudioNoData && clip is null : clip?.samples == samples, what);
    }

    /// <summary>
    /// recordLength, not the size of recordSample, decides how much is written. With 100 samples no
    /// frame is complete, yet the save succeeds with the six magic bytes. With 0 it returns false,
    /// and -1 stands for a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData(100, true, 6)]
    [InlineData(0, false, -1)]
    public void Fewer_than_a_frame_of_samples_write_the_magic_alone_and_none_write_nothing(int length, bool saved, int fileBytes)
    {
        using var run = new EngineRun();
        using var temp = new TempFolder();
        var recorder = Recorder();
        recorder.recordSample = Voice(1200);
        recorder.recordLength = length;
        var path = Path.Combine(temp.Path, "short.amr");
        Assert.Equal(saved, recorder.SaveToAmr(path));
        Assert.Equal(fileBytes, File.Exists(path) ? new FileInfo(path).Length : -1);
    }

    [Fact]
    public void PlayAmr_plays_on_its_own_object_and_removes_it_with_the_clip_when_done()
    {
        using var run = new EngineRun();
        using var temp = new TempFolder();
        var recorder = Recorder();
        Assert.Equal(AudioRecordError.FileNotExist, recorder.PlayAmr(Path.Combine(temp.Path, "missing.amr")));
        Assert.Null(Morva.Engine.GameObject.Find("amr audio"));

        recorder.recordSample = Voice(8000);
        recorder.recordLength = 8000;
        var path = Path.Combine(temp.Path, "one.amr");
        recorder.SaveToAmr(path);
        Assert.Equal(AudioRecordError.None, recorder.PlayAmr(path));
        run.Frame();
        var playing = Morva.Engine.GameObject.Find("amr audio");
        Assert.NotNull(playing);
        // The clip is taken while the object still exists, because it cannot be reached through
        // the scene once playback has ended.
        var clip = playing!.GetComponent<Morva.Audio.AudioSource>()!.clip!;
        Assert.True(playing.GetComponent<Morva.Audio.AudioSource>()!.isPlaying);

        // Ten frames of 0.2 seconds advance two seconds, well past the one second that 8000
        // samples last.
        run.Frames(10, 0.2);
        Assert.Null(Morva.Engine.GameObject.Find("amr audio"));
        Assert.False(clip.IsAlive);
    }

    [Fact]
    public void A_codec_that_cannot_be_bound_is_named_in_the_error()
    {
        using var run = new EngineRun();
        using var temp = new TempFolder();
        var recorder = Recorder();
        var path = Path.Combine(temp.Path, "a.amr");
        File.WriteAllBytes(path, [.. "#!AMR\n"u8.ToArray(), 15 << 3 | 4]);
        recorder.recordSample = Voice(320);
        recorder.recordLength = 320;
        // The library choice is static and outlives this test, so the finally block must put the
        // real one back or later codec tests would fail.
        AmrNative.UseLibrary("libmorva-no-such-codec.so.0");
        try
        {
            // The two directions fail differently: decoding logs the missing entry point and
            // returns AudioNoData, while saving lets the exception reach the caller.
            Assert.Equal(AudioRecordError.AudioNoData, recorder.GetClipAmr(path).Item1);
            Assert.Contains(run.Errors, e => e.Contains("Decoder_Interface_init", StringComparison.Ordinal));
            var e = Assert.Throws<EntryPointNotFoundException>(() => recorder.SaveToAmr(Path.Combine(temp.Path, "b.amr")));
            Assert.Contains("Encoder_Interface_init", e.Message);
        }
        finally
        {
            AmrNative.UseLibrary(AmrDLL.AMR_LIBRARY);
        }
        // The same file now decodes, which shows that the earlier error came from the binding and
        // that a failed binding is not remembered.
        Assert.Equal(AudioRecordError.None, recorder.GetClipAmr(path).Item1);
    }
}
