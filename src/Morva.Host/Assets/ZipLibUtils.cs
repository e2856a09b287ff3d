using System.IO.Compression;
using Morva.Host.Core;

namespace Morva.Host.Assets;

/// <summary>
/// The zlib codec for byte arrays (RFC 1950 streams). Stateless one-shot calls, so any thread may use it.
/// </summary>
public static class ZipLibUtils
{
    /// <summary>The zlib stream of <paramref name="input"/> at the strongest level; an empty input is logged and returned as it is.</summary>
    public static byte[]? Compress(byte[]? input)
    {
        if (input is null || input.Length == 0)
        {
            GameDebug.LogError("Compress error inputBytes Len = 0");
            return input;
        }
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, ZLibCompressionOptions9, leaveOpen: true))
        {
            z.Write(input);
        }
        return output.ToArray();
    }

    /// <summary>
    /// The data of the zlib stream <paramref name="input"/>; an empty input is logged and returned as it is.
    /// Data that is not a whole zlib stream (a truncated download included) throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[]? Uncompress(byte[]? input)
    {
        if (input is null || input.Length == 0)
        {
            GameDebug.LogError("Uncompress error inputBytes Len = 0");
            return input;
        }
        using var source = new MemoryStream(input, writable: false);
        using var z = new ZLibStream(source, CompressionMode.Decompress);
        using var output = new MemoryStream(input.Length * 4);
        z.CopyTo(output);
        var result = output.ToArray();
        // The platform inflater returns what it has for a cut-off stream without a word; the
        // checksum that closes every zlib stream tells a whole stream from a truncated one.
        if (input.Length < 6 || Adler32(result) != System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(input.AsSpan(input.Length - 4)))
            throw new InvalidDataException("zlib stream is truncated or corrupt");
        return result;
    }

    private static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521;
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            // 5552 bytes is the longest run before the sums can overflow.
            int n = Math.Min(data.Length, 5552);
            foreach (var x in data[..n])
            {
                a += x;
                b += a;
            }
            a %= Mod;
            b %= Mod;
            data = data[n..];
        }
        return (b << 16) | a;
    }

    private static readonly ZLibCompressionOptions ZLibCompressionOptions9 = new() { CompressionLevel = 9 };
}
