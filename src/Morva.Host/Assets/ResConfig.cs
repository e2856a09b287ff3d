using System.Text;
using Morva.Host.Core;

namespace Morva.Host.Assets;

/// <summary>
/// The resource manifest: versions and build facts, and one <see cref="ResInfo"/> a bundle in the
/// file's order. Byte form: little-endian integers, one-byte bools, strings as a 7-bit-group varint
/// byte count and UTF-8; header "ver1", Version, svnVersion, lz4CRC, lzmaCRC, BuildTime,
/// compressType, TotalFileSize, isMiniRes, record count, records. Files hold it as one zlib stream.
/// </summary>
public sealed class ResConfig
{
    public const string Header = "ver1";

    public int Version;
    public int svnVersion;
    public uint lz4CRC;
    public uint lzmaCRC;
    /// <summary>Not stored; 0 in every manifest that was read.</summary>
    public uint tileTexCRC;
    public long BuildTime;
    public CompressType compressType = CompressType.VexilLZ4;
    public long TotalFileSize;
    public bool isMiniRes;

    /// <summary>Records by bundle name, in insertion order (a read file keeps its order when saved again).</summary>
    public OrderedDictionary<string, ResInfo> Manifest = new(StringComparer.Ordinal);

    public ResInfo? GetResInfo(string bundleName) => Manifest.TryGetValue(bundleName, out var info) ? info : null;

    /// <summary>The manifest in <paramref name="bytes"/>, inflated first when <paramref name="isComporess"/>; null, logged, when the bytes are not one.</summary>
    public static ResConfig? ReadFile(byte[]? bytes, bool isComporess)
    {
        if (bytes is null || bytes.Length == 0) return null;
        try
        {
            var data = isComporess ? ZipLibUtils.Uncompress(bytes) : bytes;
            using var r = new BinaryReader(new MemoryStream(data!, writable: false), Encoding.UTF8);
            r.ReadString();
            var config = new ResConfig
            {
                Version = r.ReadInt32(),
                svnVersion = r.ReadInt32(),
                lz4CRC = r.ReadUInt32(),
                lzmaCRC = r.ReadUInt32(),
                BuildTime = r.ReadInt64(),
                compressType = (CompressType)r.ReadInt32(),
                TotalFileSize = r.ReadInt64(),
                isMiniRes = r.ReadBoolean(),
            };
            int count = r.ReadInt32();
            if (count < 0) throw new InvalidDataException("negative record count");
            for (int i = 0; i < count; i++)
            {
                var info = ResInfo.Read(r);
                config.Manifest[info.bundleName] = info;
            }
            return config;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or DecoderFallbackException)
        {
            GameDebug.LogError("ResConfig ReadFile error: " + e.Message);
            return null;
        }
    }

    /// <summary>The byte form, deflated when <paramref name="compress"/>.</summary>
    public byte[] ToBytes(bool compress)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Header);
            w.Write(Version);
            w.Write(svnVersion);
            w.Write(lz4CRC);
            w.Write(lzmaCRC);
            w.Write(BuildTime);
            w.Write((int)compressType);
            w.Write(TotalFileSize);
            w.Write(isMiniRes);
            w.Write(Manifest.Count);
            foreach (var info in Manifest.Values) info.Write(w);
        }
        var raw = stream.ToArray();
        return compress ? ZipLibUtils.Compress(raw)! : raw;
    }
}
