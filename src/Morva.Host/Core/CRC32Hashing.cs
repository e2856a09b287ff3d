using System.Text;

namespace Morva.Host.Core;

/// <summary>The standard CRC-32 (zlib and zip: reflected 0xEDB88320, initial value and final XOR all ones). Safe on any thread.</summary>
public static class CRC32Hashing
{
    private static readonly uint[] Table = BuildTable();

    public static uint HashString(string text) => HashBytes(Encoding.UTF8.GetBytes(text));

    public static uint HashString(Encoding encoding, string text) => HashBytes(encoding.GetBytes(text));

    public static uint HashBytes(byte[] bytes) => ~Update(0xFFFFFFFFu, bytes);

    public static uint HashBytes(ByteArray bytes) => HashBytes(bytes.bytes);

    /// <summary>The checksum of the whole file; 0 (the failure logged) when it cannot be read.</summary>
    public static uint HashFile(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var buffer = new byte[81920];
            uint crc = 0xFFFFFFFFu;
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) crc = Update(crc, buffer.AsSpan(0, n));
            return ~crc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameDebug.LogError(e.Message);
            return 0;
        }
    }

    private static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }
}
