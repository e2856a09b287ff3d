using System.Buffers.Binary;
using System.Text;

namespace Morva.Host.Assets;

/// <summary>
/// Reads the manifest's byte form. Every length and count is checked against the bytes that remain
/// before anything is allocated, so a forged size fails as corrupt data instead of exhausting memory.
/// </summary>
internal ref struct ManifestReader(ReadOnlySpan<byte> data)
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _data = data;
    private int _pos;

    public int Remaining => _data.Length - _pos;

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public bool ReadBoolean() => Take(1)[0] != 0;

    /// <summary>A count of items that each take at least <paramref name="minItemSize"/> bytes.</summary>
    public int ReadCount(int minItemSize)
    {
        int count = ReadInt32();
        if (count < 0) throw new InvalidDataException("negative count");
        if ((long)count * minItemSize > Remaining) throw new InvalidDataException("count beyond the data");
        return count;
    }

    public string ReadString()
    {
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28) throw new InvalidDataException("string length too long");
            byte b = Take(1)[0];
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length < 0) throw new InvalidDataException("string length too long");
        return StrictUtf8.GetString(Take(length));
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n > Remaining) throw new EndOfStreamException("manifest ends early");
        var span = _data.Slice(_pos, n);
        _pos += n;
        return span;
    }
}
