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
        _data = new float[lengthSamples * channels];
    }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>Samples per channel.</summary>
    public int samples { get; }

    public int channels { get; }

    public int frequency { get; }

    public float length => (float)samples / frequency;

    /// <summary>Bumped when the samples change, so a playing source picks them up.</summary>
    public int version { get; private set; }

    /// <summary>Reads interleaved samples starting at sample <paramref name="offsetSamples"/>, wrapping at the end.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (_data.Length == 0) return false;
        int start = offsetSamples * channels;
        for (int i = 0; i < data.Length; i++) data[i] = _data[(start + i) % _data.Length];
        return true;
    }

    /// <summary>Writes interleaved samples starting at sample <paramref name="offsetSamples"/>, wrapping at the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (_data.Length == 0) return false;
        int start = offsetSamples * channels;
        for (int i = 0; i < data.Length; i++) _data[(start + i) % _data.Length] = data[i];
        version++;
        return true;
    }
}
