/*
 * Holds a picture as one RGBA byte array, rows from the top, which Set and Blend change in place.
 * Encode can be called at any point and does not alter the pixels: it compresses the rows and
 * writes the signature and three chunks, each framed by Chunk with a checksum from Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Morva.ContentBuilder;

/// <summary>An RGBA picture drawn in code and written as a PNG; the same pixels always give the same bytes.</summary>
internal sealed class Png(int width, int height)
{
    private readonly byte[] _rgba = new byte[width * height * 4];

    public int Width => width;
    public int Height => height;

    /// <summary>Sets a pixel; (0, 0) is the top left. Points outside are ignored.</summary>
    public void Set(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        // The casts turn negative coordinates into very large numbers, so one comparison per axis
        // covers both ends.
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        _rgba[i] = r;
        _rgba[i + 1] = g;
        _rgba[i + 2] = b;
        _rgba[i + 3] = a;
    }

    /// <summary>Blends a colour over a pixel by <paramref name="alpha"/> (0..1).</summary>
    public void Blend(int x, int y, byte r, byte g, byte b, float alpha)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        alpha = Math.Clamp(alpha, 0f, 1f);
        // The cast drops the fraction: 255 over 0 at alpha 0.5 gives 127.
        _rgba[i] = (byte)(_rgba[i] + (r - _rgba[i]) * alpha);
        _rgba[i + 1] = (byte)(_rgba[i + 1] + (g - _rgba[i + 1]) * alpha);
        _rgba[i + 2] = (byte)(_rgba[i + 2] + (b - _rgba[i + 2]) * alpha);
        // Blending never lowers a pixel's opacity; it only raises it to the blend's own alpha.
        _rgba[i + 3] = (byte)Math.Max(_rgba[i + 3], alpha * 255f);
    }

    public byte[] Encode()
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that writes out the last data
        // and the checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter type; 0 means the bytes are stored unfiltered.
                z.WriteByte(0);
                z.Write(_rgba, y * width * 4, width * 4);
            }
        }
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        // Type and data share one array because the checksum covers both, but not the length.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typed));
        s.Write(n);
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
