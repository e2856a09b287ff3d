namespace Morva.Host.Assets;

/// <summary>One bundle's record in the resource manifest.</summary>
public sealed class ResInfo
{
    public const int ASSETBUNDLE_OFFSET = 1;

    public string bundleName = "";
    public uint CRC;
    public string Hash = "";
    public CompressType remoteZipType = CompressType.VexilLZ4;
    public string MD5 = "";
    public long size;
    public bool isPackageRes;
    public bool preload;
    public List<string> Dependencies = new();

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

    internal static ResInfo Read(BinaryReader r)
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
        int count = r.ReadInt32();
        if (count < 0) throw new InvalidDataException($"negative dependency count in {info.bundleName}");
        for (int i = 0; i < count; i++) info.Dependencies.Add(r.ReadString());
        return info;
    }
}
