using System.Globalization;
using System.Text;
using Morva.Host.Core;

namespace Morva.Host.Assets;

/// <summary>
/// The resource manifest: versions and build facts, and one <see cref="ResInfo"/> a bundle in the
/// file's order. Byte form: little-endian integers, one-byte bools, strings as a 7-bit-group varint
/// byte count and UTF-8; header "ver1", Version, svnVersion, lz4CRC, lzmaCRC, BuildTime,
/// compressType, TotalFileSize, isMiniRes, record count, records. Files hold it as one zlib stream.
/// </summary>
public sealed partial class ResConfig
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

    public ResInfo? GetResInfo(string? bundleName) =>
        bundleName is not null && Manifest.TryGetValue(bundleName, out var info) ? info : null;

    /// <summary>The CDN manifest's file name for a resource version.</summary>
    public static string GetRemoteFile(long version) => "resConfig_" + version.ToString(CultureInfo.InvariantCulture) + ".jz";

    public string ToRemoteName() => GetRemoteFile(Version);

    public string ToFileName() => "resConfig_" + Version.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>
    /// The manifest in <paramref name="bytes"/>, inflated first when <paramref name="isComporess"/>.
    /// Null, logged, for missing or empty bytes, a stream that does not inflate, data that ends early or
    /// holds a forged count, a repeated name, a bundle name that is not "group/name" or an MD5 that is
    /// not 32 hexadecimal digits. Never throws.
    /// </summary>
    public static ResConfig? ReadFile(byte[]? bytes, bool isComporess)
    {
        if (bytes is null || bytes.Length == 0) return null;
        try
        {
            var data = isComporess ? ZipLibUtils.Uncompress(bytes) : bytes;
            return Parse(data ?? []);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or DecoderFallbackException)
        {
            GameDebug.LogError("ResConfig ReadFile error: " + e.Message);
            return null;
        }
    }

    private static ResConfig Parse(ReadOnlySpan<byte> data)
    {
        var r = new ManifestReader(data);
        var header = r.ReadString();
        if (header != Header) GameDebug.Log("ResConfig header is not " + Header + ": " + header);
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
        int count = r.ReadCount(ResInfo.MinRecordSize);
        for (int i = 0; i < count; i++)
        {
            var info = ResInfo.Read(ref r);
            if (!config.Manifest.TryAdd(info.bundleName, info))
                throw new InvalidDataException("repeated bundle name " + info.bundleName);
        }
        return config;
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

    /// <summary>Writes the byte form (deflated when <paramref name="compress"/>) through <see cref="FileHelper.WriteAllBytes"/>; raises on failure.</summary>
    public void SaveFile(string path, bool compress) => FileHelper.WriteAllBytes(path, ToBytes(compress));

    public void SaveJson(string path) => FileHelper.SaveJsonObj(this, path, false, true);
}
