using System.Text;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Launcher;

namespace Morva.ContentBuilder;

public static partial class ContentBuild
{
    public const string ConfigRoot = "cfg";
    public const string CdnRoot = "cdn";
    public const string PlatformFolder = "gameres/android";

    /// <summary>
    /// A file tree for the loopback file server at <paramref name="serverUrl"/>: the configuration server's
    /// static configuration under "cfg" and, under "cdn", the version record, the manifest, the bundles and the
    /// script index one resource version above the packaged data (full packages and the patch between them, and
    /// the bundles only the CDN carries), so an update run has something to fetch. Reads the packaged data that <see cref="Run"/> wrote.
    /// The static configuration names <paramref name="accountUrl"/>, when given, as the account server ("voroSdkUrl").
    /// </summary>
    public static void WriteCdn(string contentDir, string packagedDir, string cdnDir, string serverUrl, string? accountUrl = null)
    {
        var record = ReadRecord(contentDir);
        if (Directory.Exists(cdnDir)) Directory.Delete(cdnDir, true);
        var root = Path.Combine(cdnDir, CdnRoot, PlatformFolder);
        Write(Path.Combine(cdnDir, ConfigRoot, PlatformFolder, "servers", GameResPath.STATICCONFIG_FILE),
            Encoding.UTF8.GetBytes(JsonHelper.ToJson(new StaticConfig { masterCdnUrl = serverUrl.TrimEnd('/') + "/" + CdnRoot, voroSdkUrl = accountUrl ?? "" })));

        var packaged = ResConfig.ReadFile(File.ReadAllBytes(Path.Combine(packagedDir, GameResPath.RESCONFIG_FILE)), true)
            ?? throw new InvalidDataException("the packaged manifest cannot be read");
        var latest = ResConfig.ReadFile(packaged.ToBytes(true), true)!;
        latest.Version = record.resVersion + 1;
        foreach (var info in latest.Manifest.Values)
        {
            info.isPackageRes = false;
            var source = info.GetABPath(Path.Combine(packagedDir, GameResPath.BUNDLE_ROOT));
            Write(info.GetRemotePath(Path.Combine(root, GameResPath.REMOTE_BUNDLE_ROOT)), File.ReadAllBytes(source));
        }
        foreach (var (bundleName, bytes) in Bundles(contentDir, record.cdnBundles))
        {
            var info = new ResInfo
            {
                bundleName = bundleName, CRC = CRC32Hashing.HashBytes(bytes), MD5 = MD5Hashing.HashBytes(bytes), size = bytes.Length,
            };
            info.Hash = info.MD5;
            latest.Manifest[bundleName] = info;
            latest.TotalFileSize += bytes.Length;
            Write(info.GetRemotePath(Path.Combine(root, GameResPath.REMOTE_BUNDLE_ROOT)), bytes);
        }
        Write(Path.Combine(root, GameResPath.RESCONFIG_ROOT, latest.ToRemoteName()), latest.ToBytes(true));
        Write(Path.Combine(root, VersionConfig.GetFileName()), Encoding.UTF8.GetBytes(JsonHelper.ToJson(new VersionConfig
        {
            frameworkVer = record.frameworkVer, dllVersion = record.dllVersion, resVersion = latest.Version, forceUpdate = false,
        })));

        var first = Scripts(contentDir, record);
        var second = Scripts(contentDir, record);
        second.scriptVersion = latest.Version;
        var index = new ScriptVersion();
        foreach (var s in new[] { first, second })
        {
            var bytes = s.GetEncryptByte();
            var key = ScriptVersion.ScriptKey(s.scriptVersion);
            Write(Path.Combine(root, GameResPath.SCRIPT_ROOT, key), bytes);
            index.Scripts[key] = new ScriptInfo { name = key, size = bytes.Length, md5 = MD5Hashing.HashBytes(bytes) };
        }
        var patchKey = ScriptVersion.PatchKey(first.scriptVersion, second.scriptVersion);
        var patch = LuaScript.MakePatch(first, second).GetEncryptByte();
        Write(Path.Combine(root, GameResPath.SCRIPT_ROOT, patchKey), patch);
        index.Patchs[patchKey] = new ScriptInfo { name = patchKey, size = patch.Length, md5 = MD5Hashing.HashBytes(patch) };
        Write(Path.Combine(root, GameResPath.SCRIPT_ROOT, ScriptVersion.GetFileName()), Encoding.UTF8.GetBytes(JsonHelper.ToJson(index)));
    }
}
