/*
 * Turns the bytes of a WAVE file into float samples, and can mix and resample those to one
 * channel. Read walks the RIFF chunks in file order, keeps the format chunk's fields in locals and
 * returns at the first data chunk, so the format must come before the data. ToMono takes that
 * result, averages each frame, then interpolates to the wanted rate. No state is kept between
 * calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Morva.Audio;

/// <summary>Samples read from a RIFF WAVE file: interleaved floats in -1..1, channel count and rate.</summary>
public sealed record WavData(float[] Samples, int Channels, int SampleRate)
{
    /// <summary>
    /// One frame holds one sample per channel, so 6 stereo samples are 3 frames; Read rejects zero
    /// channels before this division can meet them.
    /// </summary>
    public int Frames => Samples.Length / Channels;
}

/// <summary>Reads 16-bit PCM WAVE files of any channel count and rate. Any thread.</summary>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>The file's samples; <see cref="InvalidDataException"/> naming what is wrong for anything else.</summary>
    public static WavData Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE")) throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            // Unsigned, so a size above int.MaxValue does not turn negative and move the walk
            // backwards.
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            int body = pos + 8;
            if (Tag(file, pos, "fmt "))
            {
                if (size < 16 || body + 16 > file.Length) throw new InvalidDataException("the format chunk is cut short");
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(file[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(file[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 14)..]);
                // The extensible form keeps its real format code at offset 24, so 26 bytes are
                // needed; a shorter chunk keeps 0xFFFE and is rejected below.
                if (format == FormatExtensible && size >= 26 && body + 26 <= file.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 24)..]);
                if (format != FormatPcm) throw new InvalidDataException($"format {format} is not PCM");
                haveFormat = true;
            }
            else if (Tag(file, pos, "data"))
            {
                if (!haveFormat) throw new InvalidDataException("the data chunk comes before the format chunk");
                if (bits != 16) throw new InvalidDataException($"{bits}-bit samples are not supported, only 16-bit");
                if (channels < 1) throw new InvalidDataException("the file has no channels");
                if (rate < 1) throw new InvalidDataException($"sample rate {rate} is not valid");
                // A writer that streamed the file may leave the size open; take what is there.
                long available = file.Length - body;
                int bytes = (int)Math.Min(size, available);
                // Rounds down to whole frames: 11 bytes of stereo are 5 samples, so 2 frames, and
                // the last 3 bytes are dropped.
                int frames = bytes / 2 / channels;
                var samples = new float[frames * channels];
                var data = file.Slice(body, samples.Length * 2);
                // Maps -32768 to exactly -1 and 32767 to just under 1.
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                return new WavData(samples, channels, rate);
            }
            // Chunks are padded to an even length.
            long next = (long)body + size + (size & 1);
            // Checked as a long before the cast, because a large size would overflow an int
            // position.
            if (next > file.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "the file has no data chunk" : "the file has no format chunk");
    }

    /// <summary>The first channels mixed to one, resampled to <paramref name="rate"/> by linear interpolation.</summary>
    public static float[] ToMono(WavData wav, int rate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1);
        int frames = wav.Frames, ch = wav.Channels;
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < ch; c++) sum += wav.Samples[f * ch + c];
            mono[f] = sum / ch;
        }
        if (rate == wav.SampleRate || frames == 0) return mono;
        // The product needs a long: 48000 frames times 44100 already exceeds an int. 100 frames
        // from 44100 to 22050 give 50.
        long outFrames = (long)frames * rate / wav.SampleRate;
        var result = new float[outFrames];
        double step = (double)wav.SampleRate / rate;
        for (long i = 0; i < outFrames; i++)
        {
            double src = i * step;
            int a = (int)src;
            // The last frame has no right neighbour and is blended with itself: 2 frames at double
            // rate read position 1.5 as frame 1 alone.
            int b = Math.Min(a + 1, frames - 1);
            float w = (float)(src - a);
            result[i] = mono[a] * (1 - w) + mono[b] * w;
        }
        return result;
    }

    /// <summary>
    /// A tag cut off by the end of the file compares as false instead of making Slice throw.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> file, int at, string tag)
        => at + 4 <= file.Length && Encoding.ASCII.GetString(file.Slice(at, 4)) == tag;
}
