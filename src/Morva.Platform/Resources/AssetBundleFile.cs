using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Morva.Engine;

/// <summary>
/// The bundle container file. Little-endian throughout.
/// <code>
/// header, 40 bytes
///    0  magic         8 bytes   "MORVABND"
///    8  version       u16       1
///   10  flags         u16       0
///   12  entry count   u32
///   16  table length  u32       bytes of the table, which follows the header
///   20  table CRC     u32       CRC-32 of the table
///   24  file length   u64       length of the whole file (a shorter file is truncated)
///   32  reserved      u64       0
/// table
///   bundle name       string    (u16 UTF-8 byte count, then the bytes)
///   entry x count:
///     name            string    the asset name (no extension; no rooted name, "..", "\" or drive)
///     kind            string    the codec that reads the payload ("texture", "template", ...)
///     offset          u64       from the start of the file, after the table
///     length          u64
///     crc             u32       CRC-32 of the payload
/// payloads, in entry order
/// </code>
/// Written by <see cref="AssetBundleWriter"/>; read here. Any fault reads as <see cref="InvalidDataException"/>.
/// </summary>
internal sealed class AssetBundleFile : IDisposable
{
    public const int HeaderSize = 40;
    public const ushort FormatVersion = 1;
    public static ReadOnlySpan<byte> Magic => "MORVABND"u8;

    internal readonly record struct Entry(string Name, string Kind, long Offset, long Length, uint Crc);

    private readonly SafeFileHandle _handle;

    private AssetBundleFile(string path, SafeFileHandle handle, string bundleName, Entry[] entries)
    {
        Path = path;
        _handle = handle;
        BundleName = bundleName;
        Entries = entries;
    }

    public string Path { get; }

    public string BundleName { get; }

    public Entry[] Entries { get; }

    /// <summary>Opens the file and reads and checks its header and table. Any thread.</summary>
    public static AssetBundleFile Open(string path)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            long actual = RandomAccess.GetLength(handle);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (actual < HeaderSize || RandomAccess.Read(handle, header, 0) != HeaderSize) throw Bad("it is shorter than a bundle header");
            if (!header[..8].SequenceEqual(Magic)) throw Bad("it is not a bundle file");
            ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
            if (version is 0 or > FormatVersion) throw Bad($"bundle version {version} is not supported");
            uint count = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
            uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
            uint tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
            ulong fileLength = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            if ((ulong)actual < fileLength) throw Bad($"it is truncated ({actual} of {fileLength} bytes)");
            if ((ulong)actual != fileLength) throw Bad($"it has {actual} bytes where its header says {fileLength}");
            if (tableLength > fileLength - HeaderSize) throw Bad("its table runs past the end");
            var table = new byte[tableLength];
            if (RandomAccess.Read(handle, table, HeaderSize) != table.Length) throw Bad("its table cannot be read");
            if (Crc32.Compute(table) != tableCrc) throw Bad("its table is corrupt");
            var (name, entries) = ReadTable(table, count, HeaderSize + (long)tableLength, (long)fileLength);
            return new AssetBundleFile(path, handle, name, entries);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static (string, Entry[]) ReadTable(byte[] table, uint count, long payloadStart, long fileLength)
    {
        int pos = 0;
        string bundleName = ReadString(table, ref pos);
        // Each entry takes at least 24 bytes, so a huge count cannot make a huge array.
        if (count > (table.Length - pos) / 24) throw Bad("its entry count does not fit its table");
        var entries = new Entry[count];
        for (int i = 0; i < count; i++)
        {
            string name = ReadString(table, ref pos), kind = ReadString(table, ref pos);
            if (pos + 20 > table.Length) throw Bad("its table ends inside an entry");
            long offset = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(pos)), long.MaxValue);
            long length = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(pos + 8)), long.MaxValue);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(pos + 16));
            pos += 20;
            if (CheckName(name) is { } why) throw Bad($"entry \"{name}\" {why}");
            if (kind.Length == 0) throw Bad($"entry \"{name}\" has no kind");
            if (offset < payloadStart || length > fileLength - offset) throw Bad($"entry \"{name}\" lies outside the file");
            if (length > Array.MaxLength) throw Bad($"entry \"{name}\" is too large");
            entries[i] = new Entry(name, kind, offset, length, crc);
        }
        if (pos != table.Length) throw Bad("its table has bytes after the last entry");
        return (bundleName, entries);
    }

    /// <summary>Why an entry name is refused, or null when it is fine.</summary>
    internal static string? CheckName(string name) => SafeName.Check(name);

    private static string ReadString(byte[] table, ref int pos)
    {
        if (pos + 2 > table.Length) throw Bad("its table ends inside a name");
        int length = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(pos));
        pos += 2;
        if (pos + length > table.Length) throw Bad("its table ends inside a name");
        string s;
        try { s = new UTF8Encoding(false, true).GetString(table, pos, length); }
        catch (DecoderFallbackException) { throw Bad("a name is not UTF-8"); }
        pos += length;
        return s;
    }

    /// <summary>The payload of an entry, checked against its CRC. Any thread; throws <see cref="InvalidDataException"/>, or <see cref="ObjectDisposedException"/> once closed.</summary>
    public byte[] ReadPayload(in Entry entry)
    {
        var bytes = new byte[entry.Length];
        int done = 0;
        while (done < bytes.Length)
        {
            int n = RandomAccess.Read(_handle, bytes.AsSpan(done), entry.Offset + done);
            if (n <= 0) throw Bad($"entry \"{entry.Name}\" is cut short");
            done += n;
        }
        if (Crc32.Compute(bytes) != entry.Crc) throw Bad($"entry \"{entry.Name}\" is corrupt");
        return bytes;
    }

    private static InvalidDataException Bad(string why) => new(why);

    public void Dispose() => _handle.Dispose();
}
