using Morva.Engine;

namespace Morva.Audio;

/// <summary>Interleaved float samples with their channel count and frequency. Main thread.</summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] _data;

    private AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        Name = name;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
        _data = new float[(long)lengthSamples * channels];
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> samples per channel; all clips are held in memory.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "a clip cannot be shorter than nothing");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip needs a channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the frequency must be positive");
        if ((long)lengthSamples * channels > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "the clip is too long");
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>Samples per channel.</summary>
    public int samples { get; }

    public int channels { get; }

    public int frequency { get; }

    /// <summary>Seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>Bumped when the samples change, so a playing source picks them up.</summary>
    public int version { get; private set; }

    /// <summary>Brings samples a live producer (the microphone) still owes up to date before they are read.</summary>
    [NonSerialized] internal Action? BeforeRead;

    /// <summary>The sample store itself, for the mixer and the microphone.</summary>
    internal float[] Data => _data;

    /// <summary>
    /// Reads interleaved samples starting at sample frame <paramref name="offsetSamples"/>, wrapping
    /// at the end. False (and <paramref name="data"/> untouched) for an empty clip or an offset outside it.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        BeforeRead?.Invoke();
        if (_data.Length == 0 || offsetSamples < 0 || offsetSamples >= samples) return false;
        Copy(_data, offsetSamples * channels, data, toClip: false);
        return true;
    }

    /// <summary>Writes interleaved samples from sample frame <paramref name="offsetSamples"/>, wrapping at the end; false as for <see cref="GetData"/>.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_data.Length == 0 || offsetSamples < 0 || offsetSamples >= samples) return false;
        Copy(_data, offsetSamples * channels, data, toClip: true);
        version++;
        return true;
    }

    /// <summary>Writes mono samples at <paramref name="offsetSamples"/> without wrapping; the microphone's path.</summary>
    internal void WriteMono(ReadOnlySpan<float> mono, int offsetSamples)
    {
        mono.CopyTo(_data.AsSpan(offsetSamples, mono.Length));
        version++;
    }

    private static void Copy(float[] clip, int start, float[] other, bool toClip)
    {
        // Whole passes around the clip, without a division per sample.
        int done = 0;
        while (done < other.Length)
        {
            int n = Math.Min(other.Length - done, clip.Length - start);
            if (toClip) Array.Copy(other, done, clip, start, n);
            else Array.Copy(clip, start, other, done, n);
            done += n;
            start = 0;
        }
    }
}
