using System.Buffers.Binary;
using System.Text;

namespace Morva.Libraries.PathFinding;

/// <summary>
/// The graph archive's container (little-endian): i32 entry count, then per entry its UTF-8 name behind a
/// length written in 7-bit groups (low group first, high bit on every group but the last), an i32 byte
/// count and the bytes. Any thread.
/// </summary>
public static class ArchiveContainer
{
    private const int MaxNameBytes = 4096;

    public static byte[] Write(IEnumerable<(string Name, byte[] Bytes)> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var list = entries.ToList();
        using var ms = new MemoryStream();
        Span<byte> i32 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(i32, list.Count);
        ms.Write(i32);
        foreach (var (name, bytes) in list)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            uint n = (uint)nameBytes.Length;
            while (n >= 0x80)
            {
                ms.WriteByte((byte)(n | 0x80));
                n >>= 7;
            }
            ms.WriteByte((byte)n);
            ms.Write(nameBytes);
            BinaryPrimitives.WriteInt32LittleEndian(i32, bytes.Length);
            ms.Write(i32);
            ms.Write(bytes);
        }
        return ms.ToArray();
    }

    /// <summary>The entries in stored order; <see cref="InvalidDataException"/> when the bytes do not hold a whole container.</summary>
    public static List<(string Name, byte[] Bytes)> Read(ReadOnlySpan<byte> data)
    {
        int pos = 0;
        int count = ReadInt32(data, ref pos);
        if (count < 0 || count > data.Length) throw new InvalidDataException($"an archive of {count} entries");
        var result = new List<(string, byte[])>(count);
        for (int e = 0; e < count; e++)
        {
            int nameLength = 0, shift = 0;
            while (true)
            {
                if (pos >= data.Length) throw new InvalidDataException("an archive cut inside an entry name");
                if (shift > 28) throw new InvalidDataException("an entry name length of more than five groups");
                byte b = data[pos++];
                nameLength |= (b & 0x7F) << shift;
                shift += 7;
                if ((b & 0x80) == 0) break;
            }
            if (nameLength < 0 || nameLength > MaxNameBytes || nameLength > data.Length - pos)
                throw new InvalidDataException($"an entry name of {nameLength} bytes");
            string name = Encoding.UTF8.GetString(data.Slice(pos, nameLength));
            pos += nameLength;
            int size = ReadInt32(data, ref pos);
            if (size < 0 || size > data.Length - pos) throw new InvalidDataException($"entry {name} of {size} bytes in an archive of {data.Length}");
            result.Add((name, data.Slice(pos, size).ToArray()));
            pos += size;
        }
        return result;
    }

    private static int ReadInt32(ReadOnlySpan<byte> data, ref int pos)
    {
        if (data.Length - pos < 4) throw new InvalidDataException("an archive cut inside a count");
        int v = BinaryPrimitives.ReadInt32LittleEndian(data[pos..]);
        pos += 4;
        return v;
    }
}
