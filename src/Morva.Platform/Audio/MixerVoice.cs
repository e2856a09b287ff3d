namespace Morva.Audio;

/// <summary>
/// One playing clip inside the mixer: adds its samples, resampled linearly by <c>step</c> source
/// frames per output frame, to an interleaved stereo buffer. Mono clips go to both sides. Runs on
/// the device's thread; the main thread only sets <see cref="Volume"/> after the voice is published.
/// </summary>
internal sealed class MixerVoice(float[] data, int channels, double step, bool loop)
{
    /// <summary>Position in source frames.</summary>
    public double Cursor;

    public volatile float Volume;

    /// <summary>True once a voice that does not loop has played its last frame.</summary>
    public bool Ended => !loop && Cursor >= data.Length / channels;

    public void MixInto(Span<float> stereo)
    {
        int frames = data.Length / channels;
        if (frames == 0) return;
        float volume = Volume;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            if (Cursor >= frames)
            {
                if (!loop) return;
                Cursor %= frames;
            }
            int a = (int)Cursor;
            int b = a + 1 < frames ? a + 1 : (loop ? 0 : a);
            float w = (float)(Cursor - a);
            float left = Sample(a, 0) * (1 - w) + Sample(b, 0) * w;
            float right = channels > 1 ? Sample(a, 1) * (1 - w) + Sample(b, 1) * w : left;
            stereo[i] += left * volume;
            stereo[i + 1] += right * volume;
            Cursor += step;
        }
    }

    private float Sample(int frame, int channel) => data[frame * channels + channel];
}
