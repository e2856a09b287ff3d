/*
 * Writes WAVE bytes by hand: the RIFF header, a 16-byte fmt chunk, an optional LIST chunk and the
 * data chunk, with the file size filled in at the end. Callers can make the header disagree with
 * the data to test how a reader reacts.
 */
using System.Buffers.Binary;
using System.Text;

namespace Morva.Tests.Audio;

/// <summary>Builds small WAVE files for the audio tests, with optional extra chunks and odd sizes.</summary>
internal static class WavFixture
{
    /// <summary>
    /// The bits argument changes header fields only; samples are written as 16-bit values either
    /// way. declaredDataSize replaces the true byte count without altering the data.
    /// </summary>
    public static byte[] Pcm16(int channels, int rate, short[] interleaved, int bits = 16, byte[]? chunkBeforeData = null, int? declaredDataSize = null)
    {
        var data = new byte[interleaved.Length * 2];
        for (int i = 0; i < interleaved.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), interleaved[i]);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        if (chunkBeforeData is not null)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            w.Write(chunkBeforeData.Length);
            w.Write(chunkBeforeData);
            // RIFF chunks start at even offsets, so an odd one gets a pad byte that its size does
            // not count.
            if (chunkBeforeData.Length % 2 == 1) w.Write((byte)0);
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(declaredDataSize ?? data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size at offset 4 leaves out the first eight bytes.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>Stereo frames with a constant left and right value.</summary>
    public static short[] Stereo(int frames, short left, short right)
    {
        var s = new short[frames * 2];
        for (int i = 0; i < frames; i++) { s[2 * i] = left; s[2 * i + 1] = right; }
        return s;
    }
}
