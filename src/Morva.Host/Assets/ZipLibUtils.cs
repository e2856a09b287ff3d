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
    /// Data that is not a zlib stream throws <see cref="InvalidDataException"/>.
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
        return output.ToArray();
    }

    private static readonly ZLibCompressionOptions ZLibCompressionOptions9 = new() { CompressionLevel = 9 };
}
