using System.Globalization;
using Morva.Engine;

namespace Morva.Host.Assets;

/// <summary>One bundle's record in the resource manifest.</summary>
public sealed class ResInfo
{
    public const int ASSETBUNDLE_OFFSET = 1;

    /// <summary>The fewest bytes a stored record takes (empty strings, no dependency).</summary>
    internal const int MinRecordSize = 1 + 4 + 1 + 4 + 1 + 8 + 1 + 1 + 4;

    public string bundleName = "";
    public uint CRC;
    public string Hash = "";
    public CompressType remoteZipType = CompressType.VexilLZ4;
    public string MD5 = "";
    public long size;
    public bool isPackageRes;
    public bool preload;
    public List<string> Dependencies = new();

    /// <summary>"{dir}/{bundleName}_{CRC}": the bundle's file under a folder.</summary>
    public string GetABPath(string dir) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}_{2}", dir, bundleName, CRC);

    /// <summary>The CDN file: <see cref="GetABPath"/>, with ".zip" for an archive.</summary>
    public string GetRemotePath(string dir) => remoteZipType == CompressType.CustomZip ? GetABPath(dir) + ".zip" : GetABPath(dir);

    /// <summary>Where the bundle is opened: the packaged bundle folder or the persistent one.</summary>
    public string loadPath => GetABPath(isPackageRes ? GameResPath.packageBundleRoot : GameResPath.bundleRoot);

    /// <summary>Bundle files are always opened at offset 0.</summary>
    public ulong bundleOffset => 0;

    public string GetManifestPath(string dir) => remoteZipType == CompressType.CustomTex
        ? dir + "/" + Path.ChangeExtension(bundleName, ".json")
        : dir + "/" + bundleName + ".manifest";

    public string GetExportPath(string dir) => dir + "/" + bundleName;

    /// <summary>
    /// Whether a name from a manifest may become a path: exactly a group folder and a file name, no
    /// "..", not rooted, no backslash, colon or control character.
    /// </summary>
    public static bool IsValidBundleName(string name)
    {
        int slash = name.IndexOf('/');
        return SafeName.IsSafe(name) && slash > 0 && name.IndexOf('/', slash + 1) < 0;
    }

    /// <summary>Whether a digest is empty or 32 hexadecimal digits.</summary>
    public static bool IsValidMD5(string md5) => md5.Length == 0 || (md5.Length == 32 && md5.All(char.IsAsciiHexDigit));

    internal void Write(BinaryWriter w)
    {
        w.Write(bundleName ?? "");
        w.Write(CRC);
        w.Write(Hash ?? "");
        w.Write((int)remoteZipType);
        w.Write(MD5 ?? "");
        w.Write(size);
        w.Write(isPackageRes);
        w.Write(preload);
        w.Write(Dependencies.Count);
        foreach (var d in Dependencies) w.Write(d ?? "");
    }

    internal static ResInfo Read(ref ManifestReader r)
    {
        var info = new ResInfo
        {
            bundleName = r.ReadString(),
            CRC = r.ReadUInt32(),
            Hash = r.ReadString(),
            remoteZipType = (CompressType)r.ReadInt32(),
            MD5 = r.ReadString(),
            size = r.ReadInt64(),
            isPackageRes = r.ReadBoolean(),
            preload = r.ReadBoolean(),
        };
        if (!IsValidBundleName(info.bundleName)) throw new InvalidDataException("bad bundle name " + info.bundleName);
        if (!IsValidMD5(info.MD5)) throw new InvalidDataException("bad MD5 of " + info.bundleName);
        int count = r.ReadCount(1);
        info.Dependencies.Capacity = count;
        for (int i = 0; i < count; i++)
        {
            var dep = r.ReadString();
            if (!IsValidBundleName(dep)) throw new InvalidDataException("bad dependency name " + dep);
            info.Dependencies.Add(dep);
        }
        return info;
    }
}
