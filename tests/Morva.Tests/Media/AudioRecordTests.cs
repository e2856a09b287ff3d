/*
 * Feeds a generated WAV file to the microphone, steps the engine clock by hand and checks what
 * AudioRecord reports, stores and writes. Microphone8k has to run before StartRecord, because it
 * sets the static path the microphone reads from. Frames then advances time, and at 8000 Hz each
 * simulated second yields 8000 samples, which is where the expected lengths come from. EndRecord
 * fills recordSample and recordLength, and the save methods write from the recorder afterwards.
 * The file-reading tests skip recording and hand prepared bytes to GetClipWav or GetClipPCM.
 */
using System.Buffers.Binary;
using Morva.Audio;
using Morva.Host.Media;
using Morva.Tests.Audio;
using Morva.Tests.Engine;
using Morva.Tests.Engine.Store;

namespace Morva.Tests.Media;

/// <summary>Recording from the WAV-fed microphone on the manual clock, and the WAV and PCM files.</summary>
[Collection(EngineCollection.Name)]
public class AudioRecordTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly EngineRun _run = new();

    public AudioRecordTests() => AudioRecord.CreateInsatnce();

    /// <summary>
    /// The microphone and its path are static, so a recording or file left behind would leak into
    /// the next test. Recording is ended while the engine run is still open.
    /// </summary>
    public void Dispose()
    {
        Microphone.End(null);
        AudioSettings.microphoneWavPath = null;
        _run.Dispose();
        _temp.Dispose();
    }

    private static AudioRecord Recorder => AudioRecord.Instance!;

    /// <summary>A mono 8 kHz microphone file: a tone, or the given samples.</summary>
    private void Microphone8k(short[]? samples = null)
    {
        // The default tone lasts 12 seconds, longer than the 10-second clips recorded here, and
        // peaks at about 0.24 of full scale, so it never counts as silence.
        samples ??= Enumerable.Range(0, 8000 * 12).Select(i => (short)(8000 * Math.Sin(i * 0.3))).ToArray();
        var path = Path.Combine(_temp.Path, "mic.wav");
        File.WriteAllBytes(path, WavFixture.Pcm16(1, 8000, samples));
        AudioSettings.microphoneWavPath = path;
    }

    [Fact]
    public void EndRecord_table_on_the_manual_clock()
    {
        Microphone8k();
        Assert.Equal(AudioRecordError.IsNotRecording, Recorder.EndRecord());

        // The arguments are the minimum and maximum length in seconds. Three frames of 0.5 make
        // 1.5 seconds, which is under the minimum of 2 but still leaves 12000 samples in
        // recordLength.
        Assert.Equal(AudioRecordError.None, Recorder.StartRecord(2, 10));
        Assert.Equal(AudioRecordError.IsRecording, Recorder.StartRecord(2, 10));
        _run.Frames(3, 0.5);
        Assert.Equal(AudioRecordError.IsToShort, Recorder.EndRecord());
        Assert.Equal(12000, Recorder.recordLength);
        // The refused recording is still what the save operations write, and PCM takes the whole clip.
        var pcm = Path.Combine(_temp.Path, "a.pcm");
        Assert.True(Recorder.SaveToPCM(pcm));
        // Ten seconds at 8000 samples and two bytes each make 160,000 bytes, whatever recordLength
        // says.
        Assert.Equal(160_000, new FileInfo(pcm).Length);

        // No frame passes between start and end, so nothing is heard. With a minimum of 0 the
        // result is silence, not too short.
        Assert.Equal(AudioRecordError.None, Recorder.StartRecord(0, 10));
        Assert.Equal(AudioRecordError.IsSilence, Recorder.EndRecord());
        Assert.Equal(0, Recorder.recordLength);

        Assert.Equal(AudioRecordError.None, Recorder.StartRecord(1, 10));
        _run.Frames(6, 0.25);
        Assert.Equal(AudioRecordError.None, Recorder.EndRecord());
        Assert.Equal(12000, Recorder.recordLength);
    }

    [Fact]
    public void A_recording_that_filled_its_clip_is_taken_whole_instead_of_the_one_before()
    {
        Microphone8k();
        Recorder.StartRecord(1, 10);
        _run.Frames(3, 0.5);
        Recorder.EndRecord();
        Assert.Equal(80000, Recorder.recordSample!.Length);

        // Five frames of 0.5 seconds overrun the 2-second maximum, so the microphone stops by
        // itself before EndRecord is called. The end must still succeed and replace the earlier
        // 80000 samples with the 16000 of this clip.
        Assert.Equal(AudioRecordError.None, Recorder.StartRecord(1, 2));
        _run.Frames(5, 0.5);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(AudioRecordError.None, Recorder.EndRecord());
        Assert.Equal((16000, 16000), (Recorder.recordSample!.Length, Recorder.recordLength));
        Assert.Contains(Recorder.recordSample, s => s > 0.1f);
        // Taken once: a second end finds nothing recording.
        Assert.Equal(AudioRecordError.IsNotRecording, Recorder.EndRecord());
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3601, 3)]
    public void A_maximum_the_microphone_refuses_gives_3_and_changes_nothing(int max, int code)
    {
        // A working microphone file is set up first, so the refusal comes from the maximum alone.
        Microphone8k();
        var before = Recorder.recordClip;
        Assert.Equal((AudioRecordError)code, Recorder.StartRecord(1, max));
        Assert.Same(before, Recorder.recordClip);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void Without_a_microphone_StartRecord_gives_3()
    {
        AudioSettings.microphoneWavPath = null;
        Assert.Equal(AudioRecordError.NoMicrophone, Recorder.StartRecord(1, 10));
    }

    /// <summary>
    /// Only indexes 0, 100, 200 and so on are examined, so a loud sample at 150 goes unseen. The
    /// value 36 is about 0.0011 and passes the threshold, while 32 is about 0.00098 and does not.
    /// The comparison is signed, so -8000 counts as silent.
    /// </summary>
    [Theory]
    [InlineData(300, 36, false)]
    [InlineData(150, 36, true)]
    [InlineData(300, -8000, true)]
    [InlineData(0, 32, true)]
    public void Silence_looks_at_every_hundredth_sample_for_one_above_a_thousandth(int index, short value, bool silent)
    {
        var samples = new short[8000 * 2];
        samples[index] = value;
        Microphone8k(samples);
        Recorder.StartRecord(0, 10);
        _run.Frames(4, 0.25);
        Assert.Equal(silent ? AudioRecordError.IsSilence : AudioRecordError.None, Recorder.EndRecord());
    }

    /// <summary>
    /// After 0.05 seconds 400 samples have been heard, so the peak at 600 must not count. A window
    /// of 1000 is cut to those 400 and finds 16384, or 0.5. A window of 20 covers samples 380 to
    /// 399 and finds only 8192, or 0.25.
    /// </summary>
    [Fact]
    public void GetRecordVolume_looks_at_the_samples_heard_so_far()
    {
        var samples = new short[8000];
        samples[10] = 16384;
        samples[390] = 8192;
        samples[600] = 32000;
        Microphone8k(samples);
        Assert.Equal(0f, Recorder.GetRecordVolume(1000));
        Recorder.StartRecord(0, 10);
        _run.Frame(0.05);
        Assert.Equal(400, Microphone.GetPosition(null));
        Assert.Equal(0.5f, Recorder.GetRecordVolume(1000), 3);
        Assert.Equal(0.25f, Recorder.GetRecordVolume(20), 3);
    }

    [Fact]
    public void SaveToWav_writes_the_header_and_reads_back()
    {
        Microphone8k();
        Recorder.StartRecord(0, 10);
        _run.Frames(4, 0.25);
        Recorder.EndRecord();
        var path = Path.Combine(_temp.Path, "voice", "one.wav");
        Assert.True(Recorder.SaveToWav(path));
        var b = File.ReadAllBytes(path);
        // A 44-byte header precedes 8000 samples of two bytes. The size field at offset 4 leaves
        // out its own four bytes and the four before it, hence 16036.
        Assert.Equal(16044, b.Length);
        Assert.Equal((16036, 1, 8000, 16000, 2, 16, 16000),
            (I32(b, 4), I16(b, 22), I32(b, 24), I32(b, 28), I16(b, 32), I16(b, 34), I32(b, 40)));
        var (code, clip) = Recorder.GetClipWav(path);
        Assert.Equal((AudioRecordError.None, 8000), (code, clip!.samples));
    }

    /// <summary>
    /// Each row holds a label, the file, the expected error as a number and the sample count, where
    /// -1 means no clip. Samples are counted per channel, so 100 stereo values give 50. The LIST
    /// chunk is there because data may not directly follow the format chunk.
    /// </summary>
    public static TheoryData<string, byte[], int, int> WavCases() => new()
    {
        { "a LIST chunk before data", WavFixture.Pcm16(1, 8000, new short[100], chunkBeforeData: new byte[7]), 0, 100 },
        { "8-bit samples", WavFixture.Pcm16(1, 8000, new short[100], bits: 8), 9, -1 },
        { "a data size beyond the file", WavFixture.Pcm16(1, 8000, new short[100], declaredDataSize: 400), 2, -1 },
        { "no channels", WavFixture.Pcm16(0, 8000, new short[100]), 2, -1 },
        { "stereo", WavFixture.Pcm16(2, 8000, new short[100]), 0, 50 },
        { "no header", new byte[20], 2, -1 },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void GetClipWav_table(string what, byte[] file, int code, int samples)
    {
        var path = Path.Combine(_temp.Path, "in.wav");
        File.WriteAllBytes(path, file);
        var (result, clip) = Recorder.GetClipWav(path);
        Assert.True((int)result == code && (clip?.samples ?? -1) == samples, $"{what}: {result} {clip?.samples}");
    }

    [Fact]
    public void GetClipPCM_reads_16_bit_samples_and_misses_give_1()
    {
        var path = Path.Combine(_temp.Path, "in.pcm");
        // Little-endian pairs: 0x7FFF is 32767 and becomes 1, 0x8001 is -32767 and becomes -1, so
        // the divisor is 32767. The fifth byte has no partner and is dropped.
        File.WriteAllBytes(path, [0xFF, 0x7F, 0x01, 0x80, 0x05]);
        var (code, clip) = Recorder.GetClipPCM(path);
        Assert.Equal((AudioRecordError.None, 2), (code, clip!.samples));
        var data = new float[2];
        clip.GetData(data, 0);
        Assert.Equal([1f, -32767f / 32767f], data);
        Assert.Equal(AudioRecordError.FileNotExist, Recorder.GetClipPCM("").Item1);
        Assert.Equal(AudioRecordError.FileNotExist, Recorder.GetClipAmr(Path.Combine(_temp.Path, "none")).Item1);
        // An existing but empty file is told apart from a missing one: it gives AudioNoData
        // instead of FileNotExist.
        File.WriteAllBytes(path, []);
        Assert.Equal(AudioRecordError.AudioNoData, Recorder.GetClipPCM(path).Item1);
    }

    private static int I32(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));

    private static int I16(byte[] b, int at) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at));
}
