namespace Morva.Host.Media;

/// <summary>
/// The AMR-NB speech codec: 8 kHz mono samples to MR122 frames and frames of any mode back to samples. Its
/// frame buffers are shared and reused, so it is not re-entrant: main thread only. Each call opens its own
/// codec state and closes it before returning. A codec function that cannot be bound raises
/// <see cref="EntryPointNotFoundException"/> naming it.
/// </summary>
public static class AmrDLL
{
    /// <summary>The codec's file name; loaded the first time a voice file is encoded or decoded.</summary>
    public const string AMR_LIBRARY = "libopencore-amrnb.so.0";

    public const int FrameSamples = 160;

    public enum Mode
    {
        MR475 = 0,
        MR515 = 1,
        MR59 = 2,
        MR67 = 3,
        MR74 = 4,
        MR795 = 5,
        MR102 = 6,
        MR122 = 7,
        MRDTX = 8,
    }

    private static readonly short[] encInBuffer = new short[FrameSamples];
    private static readonly byte[] encOutBuffer = new byte[256];
    private static readonly byte[] buffer = new byte[512];
    private static readonly short[] decOutBuffer = new short[FrameSamples];
    private static readonly List<float> decOutSamples = new(FrameSamples * 50);

    // Payload bytes after the header byte, by frame type; 9 to 11 are a header alone, as 12 to 15.
    private static readonly int[] sizes = { 12, 13, 15, 17, 19, 20, 26, 31, 5, 0, 0, 0, 0, 0, 0, 0 };

    /// <summary>Payload bytes of a frame whose header byte is <paramref name="header"/>.</summary>
    public static int PayloadSize(byte header) => sizes[(header >> 3) & 15];

    /// <summary>
    /// The MR122 frames of the first <paramref name="length"/> samples (no file magic); a last block of fewer
    /// than 160 samples is dropped, so fewer than 160 give an empty result. Null for no data or a length of 0.
    /// </summary>
    public static unsafe byte[]? Encode(float[]? data, int length)
    {
        if (data is null || length == 0) return null;
        length = Math.Min(length, data.Length);
        var output = new byte[length / FrameSamples * 32];
        int written = 0;
        var state = AmrNative.Encoder_Interface_init(0);
        try
        {
            fixed (short* input = encInBuffer)
            fixed (byte* frame = encOutBuffer)
            {
                for (int start = 0; start + FrameSamples <= length; start += FrameSamples)
                {
                    for (int i = 0; i < FrameSamples; i++) encInBuffer[i] = ToPcm16(data[start + i]);
                    int n = AmrNative.Encoder_Interface_Encode(state, (int)Mode.MR122, input, frame, 0);
                    if (n <= 0) continue;
                    if (written + n > output.Length) Array.Resize(ref output, Math.Max(output.Length * 2, written + n));
                    encOutBuffer.AsSpan(0, n).CopyTo(output.AsSpan(written));
                    written += n;
                }
            }
        }
        finally
        {
            AmrNative.Encoder_Interface_exit(state);
        }
        return written == output.Length ? output : output[..written];
    }

    /// <summary>
    /// The samples of the frames from <paramref name="index"/> on, 160 for every whole frame (an empty one
    /// included), each divided by 32767; a partial last frame is dropped. Null for no data.
    /// </summary>
    public static unsafe float[]? Decode(byte[]? data, int index)
    {
        if (data is null || data.Length == 0) return null;
        decOutSamples.Clear();
        var state = AmrNative.Decoder_Interface_init();
        try
        {
            fixed (byte* input = buffer)
            fixed (short* output = decOutBuffer)
            {
                while (index < data.Length)
                {
                    int size = PayloadSize(data[index]);
                    if (data.Length - index < size + 1) break;
                    data.AsSpan(index, size + 1).CopyTo(buffer);
                    AmrNative.Decoder_Interface_Decode(state, input, output, 0);
                    for (int i = 0; i < FrameSamples; i++) decOutSamples.Add(decOutBuffer[i] / 32767f);
                    index += size + 1;
                }
            }
        }
        finally
        {
            AmrNative.Decoder_Interface_exit(state);
        }
        return decOutSamples.ToArray();
    }

    /// <summary>×32767, truncated, low 16 bits: values outside −1 to 1 wrap, as stored voice files always have.</summary>
    internal static short ToPcm16(float sample) => unchecked((short)(int)(sample * 32767f));
}
