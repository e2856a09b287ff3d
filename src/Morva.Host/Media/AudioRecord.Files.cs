using System.Buffers.Binary;
using System.Text;
using Morva.Audio;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;

namespace Morva.Host.Media;

// The voice files: raw PCM, WAV and AMR, saved from the last recording and loaded back as clips. Paths are
// used unchanged, except the WAV file, which is relative to the persistent data folder. A file that cannot
// be written raises to the calling script once the file is closed.
public sealed partial class AudioRecord
{
    private static readonly byte[] AmrMagic = Encoding.ASCII.GetBytes(AMR_HEAD);

    /// <summary>The whole clip (not only the recorded length) as 16-bit samples; false without a recording.</summary>
    public bool SaveToPCM(string path)
    {
        if (recordSample is null) return false;
        var bytes = new byte[recordSample.Length * 2];
        for (int i = 0; i < recordSample.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), AmrDLL.ToPcm16(recordSample[i]));
        Write(path, bytes);
        return true;
    }

    /// <summary>
    /// The magic and the MR122 frames of the recorded length; false without a recording or when nothing can be
    /// encoded (a length of 0). Fewer than 160 samples write the magic alone and give true, as stored files expect.
    /// </summary>
    public bool SaveToAmr(string path)
    {
        if (recordSample is null) return false;
        var frames = AmrDLL.Encode(recordSample, recordLength);
        if (frames is null) return false;
        var bytes = new byte[AmrMagic.Length + frames.Length];
        AmrMagic.CopyTo(bytes, 0);
        frames.CopyTo(bytes, AmrMagic.Length);
        Write(path, bytes);
        return true;
    }

    /// <summary>A 16-bit WAV of the recorded length at the clip's rate and channels; relative to the persistent data folder.</summary>
    public bool SaveToWav(string file)
    {
        if (recordSample is null) return false;
        int channels = recordClip is { IsAlive: true } c ? c.channels : 1;
        int rate = recordClip is { IsAlive: true } r ? r.frequency : sampleRate;
        Write(Path.Combine(GameResPath.persistentDataPath, file), WavImage(recordSample, recordLength, channels, rate));
        return true;
    }

    /// <summary>The 44-byte header and the first <paramref name="count"/> samples.</summary>
    internal static byte[] WavImage(float[] samples, int count, int channels, int rate)
    {
        count = Math.Clamp(count, 0, samples.Length);
        int data = count * 2;
        var b = new byte[44 + data];
        var s = b.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], data + 36);
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (int i = 0; i < count; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], AmrDLL.ToPcm16(samples[i]));
        return b;
    }

    /// <summary>0 and the clip, 1 for an empty path or no such file, 2 (logged) when the file gives no samples.</summary>
    public (AudioRecordError, AudioClip?) GetClipPCM(string? path)
    {
        if (!Exists(path)) return (AudioRecordError.FileNotExist, null);
        try
        {
            var bytes = File.ReadAllBytes(path!);
            var samples = new float[bytes.Length / 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i * 2)) / 32767f;
            return (AudioRecordError.None, MakeClip(samples, 1, sampleRate));
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            GameDebug.LogError(e.Message);
            return (AudioRecordError.AudioNoData, null);
        }
    }

    /// <summary>As <see cref="GetClipPCM"/>, and 9 for samples of other than 16 bits.</summary>
    public (AudioRecordError, AudioClip?) GetClipWav(string? path)
    {
        if (!Exists(path)) return (AudioRecordError.FileNotExist, null);
        try
        {
            var bytes = File.ReadAllBytes(path!);
            if (bytes.Length < 44) throw new InvalidDataException($"{path}: {bytes.Length} bytes hold no WAV header");
            int channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22));
            int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
            int bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34));
            int start = DataStart(bytes);
            if (bits != 16) return (AudioRecordError.UnsupportedFormat, null);
            int count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(start - 4)) / 2;
            if (count < 0 || (long)start + count * 2L > bytes.Length)
                throw new InvalidDataException($"{path}: the data size exceeds the file");
            if (channels < 1) throw new InvalidDataException($"{path}: no channels");
            int frames = count / channels;
            var samples = new float[frames * channels];
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(start + i * 2)) * (1f / 32768f);
            return (AudioRecordError.None, MakeClip(samples, channels, rate));
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            GameDebug.LogError(e.Message);
            return (AudioRecordError.AudioNoData, null);
        }
    }

    /// <summary>As <see cref="GetClipPCM"/>: the frames after the 6-byte magic (not compared) decoded at 8000 Hz.</summary>
    public (AudioRecordError, AudioClip?) GetClipAmr(string? path)
    {
        if (!Exists(path)) return (AudioRecordError.FileNotExist, null);
        float[]? samples;
        try
        {
            samples = AmrDLL.Decode(File.ReadAllBytes(path!), AmrMagic.Length);
        }
        catch (Exception e) when (IsLoadFailure(e) || e is EntryPointNotFoundException or DllNotFoundException)
        {
            GameDebug.LogError(e.Message);
            return (AudioRecordError.AudioNoData, null);
        }
        if (samples is not { Length: > 0 }) return (AudioRecordError.AudioNoData, null);
        return (AudioRecordError.None, MakeClip(samples, 1, sampleRate));
    }

    /// <summary>Loads the AMR file as <see cref="GetClipAmr"/> and plays it on a new object "amr audio", removed with its clip when it ends.</summary>
    public AudioRecordError PlayAmr(string? path)
    {
        var (code, clip) = GetClipAmr(path);
        if (code != AudioRecordError.None || clip is null) return code;
        var go = new GameObject("amr " + clip.Name);
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = false;
        source.Play();
        go.AddComponent<AmrPlayback>();
        return AudioRecordError.None;
    }

    /// <summary>Where the samples start: 44 when "data" stands at 36, else 8 after the first "data" from offset 12, else 44.</summary>
    internal static int DataStart(byte[] bytes)
    {
        if (bytes.AsSpan(36, 4).SequenceEqual("data"u8)) return 44;
        for (int k = 12; k < bytes.Length - 4; k++)
            if (bytes.AsSpan(k, 4).SequenceEqual("data"u8)) return k + 8;
        return 44;
    }

    private static AudioClip MakeClip(float[] samples, int channels, int rate)
    {
        if (samples.Length == 0) throw new InvalidDataException("the file holds no samples");
        var clip = AudioClip.Create("audio", samples.Length / channels, channels, rate, false);
        clip.SetData(samples, 0);
        return clip;
    }

    private static bool Exists(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    private static bool IsLoadFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException;

    private static void Write(string path, byte[] bytes)
    {
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder) IOHelper.CreateDirectory(folder);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        file.Write(bytes);
    }
}
