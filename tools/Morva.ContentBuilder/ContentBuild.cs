using System.Text;
using System.Text.Json;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Launcher;

namespace Morva.ContentBuilder;

/// <summary>
/// Builds the packaged data folder from content/ with the host's own writers: the packaged resources and
/// start-up screens, the streaming files (project record, launcher pictures), the bundles with their
/// manifest, the script package and the code-module record; optionally a CDN tree for the loopback server.
/// The same input gives the same bytes. Main thread of an engine loop (templates are real scene objects).
/// </summary>
public static partial class ContentBuild
{
    public const string BuildFile = "build.json";
    public const string Marker = ".morva-gamedata";

    /// <summary>build.json: versions, the build time and the bundled assets (asset path → source, "@Name" for a screen built here).</summary>
    public sealed class BuildRecord
    {
        public int resVersion { get; set; } = 1;
        public int dllVersion { get; set; } = 1;
        public int frameworkVer { get; set; } = 1;
        public long buildTime { get; set; }
        public Dictionary<string, string> bundles { get; set; } = new();
        public List<string> preload { get; set; } = new();
        /// <summary>Assets only the CDN's next version carries, so an update run downloads something.</summary>
        public Dictionary<string, string> cdnBundles { get; set; } = new();
    }

    /// <summary>Writes the packaged data to <paramref name="outDir"/>, replacing an earlier build there. Throws on bad content.</summary>
    public static ResConfig Run(string contentDir, string outDir, string? channel = null)
    {
        var record = JsonSerializer.Deserialize<BuildRecord>(File.ReadAllText(Path.Combine(contentDir, BuildFile)))
            ?? throw new InvalidDataException(BuildFile + " is empty");
        Clear(outDir);
        CopyTree(Path.Combine(contentDir, "Resources"), Path.Combine(outDir, "Resources"));
        WriteTemplate(Path.Combine(outDir, "Resources", "Built-inAssets", "GameLauncherView.prefab"), LauncherTemplates.GameLauncherView());
        WriteTemplate(Path.Combine(outDir, "Resources", "Built-inAssets", "UpdateSettingView.prefab"), LauncherTemplates.UpdateSettingView());
        CopyTree(Path.Combine(contentDir, "StreamingAssets"), outDir);
        if (channel is not null) UseChannel(outDir, channel);
        Write(Path.Combine(outDir, "Textures", "loginBG"), Art.LoginBackground());
        Write(Path.Combine(outDir, "Textures", "logo"), Art.Logo());

        var manifest = new ResConfig { Version = record.resVersion, BuildTime = record.buildTime };
        foreach (var (bundleName, bytes) in Bundles(contentDir, record.bundles).Concat(MapBuild.Bundles(contentDir)).Concat(MapBundles()))
        {
            var info = new ResInfo
            {
                bundleName = bundleName,
                CRC = CRC32Hashing.HashBytes(bytes),
                MD5 = MD5Hashing.HashBytes(bytes),
                size = bytes.Length,
                isPackageRes = true,
                preload = record.preload.Contains(bundleName),
            };
            info.Hash = info.MD5;
            manifest.Manifest[bundleName] = info;
            manifest.TotalFileSize += bytes.Length;
            Write(info.GetABPath(Path.Combine(outDir, GameResPath.BUNDLE_ROOT)), bytes);
        }
        Write(Path.Combine(outDir, GameResPath.RESCONFIG_FILE), manifest.ToBytes(true));
        Write(Path.Combine(outDir, GameResPath.SCRIPT_FILE), Scripts(contentDir, record).GetEncryptByte());
        Write(Path.Combine(outDir, GameResPath.DLLVERSION_FILE), Encoding.UTF8.GetBytes(JsonHelper.ToJson(new DllVersion { Version = record.dllVersion })));
        File.WriteAllText(Path.Combine(outDir, Marker), "built from " + Path.GetFullPath(contentDir) + "\n");
        return manifest;
    }

    /// <summary>The demo scripts of content/Lua as one package of the build's script version.</summary>
    public static LuaScript Scripts(string contentDir, BuildRecord record)
    {
        var script = new LuaScript { scriptVersion = record.resVersion };
        script.LoadFromDir(Path.Combine(contentDir, "Lua"));
        return script;
    }

    public static BuildRecord ReadRecord(string contentDir) =>
        JsonSerializer.Deserialize<BuildRecord>(File.ReadAllText(Path.Combine(contentDir, BuildFile)))!;

    // Bundles by name in name order, each with its assets in path order.
    internal static IEnumerable<(string Name, byte[] Bytes)> Bundles(string contentDir, Dictionary<string, string> assets)
    {
        var groups = assets.OrderBy(p => p.Key, StringComparer.Ordinal)
            .GroupBy(p => AssetNameInfo.ParseAssetPath(p.Key) is { IsValid: true } n ? n.bundleName : throw new InvalidDataException("not an asset path: " + p.Key));
        foreach (var group in groups.OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var writer = new AssetBundleWriter(group.Key);
            var built = new List<GameObject>();
            var referenced = new Dictionary<(string Kind, string Name), byte[]>();
            bool needsWhite = false;
            foreach (var (path, source) in group)
            {
                var entry = Path.GetFileNameWithoutExtension(AssetNameInfo.ParseAssetPath(path).assetName);
                if (source.StartsWith('@'))
                {
                    var go = BuildScreen(source[1..]);
                    built.Add(go);
                    writer.Add(entry, go);
                    needsWhite = true;
                }
                else if (Path.GetExtension(source) == ".prefab")
                {
                    var template = File.ReadAllBytes(Path.Combine(contentDir, source));
                    writer.Add(entry, AssetCodecs.Template, template);
                    foreach (var art in TemplateAssets.Collect(Path.Combine(contentDir, "Resources"), template)) referenced.TryAdd((art.Kind, art.Name), art.Bytes);
                }
                else writer.Add(entry, KindOf(source), File.ReadAllBytes(Path.Combine(contentDir, source)));
            }
            // A template's art travels in its bundle under the names the template uses.
            foreach (var ((kind, name), payload) in referenced) writer.Add(name, kind, payload);
            if (needsWhite) writer.Add("white", White());
            var bytes = writer.ToArray();
            foreach (var go in built) EngineObject.DestroyImmediate(go);
            yield return (group.Key, bytes);
        }
    }

    // The demo's maps, cameras and hero, laid out by the demo-map writer.
    internal static IEnumerable<(string Name, byte[] Bytes)> MapBundles()
    {
        foreach (var (path, entries) in DemoMaps.Bundles())
        {
            var name = AssetNameInfo.ParseAssetPath(path) is { IsValid: true } n ? n.bundleName : throw new InvalidDataException("not an asset path: " + path);
            var writer = new AssetBundleWriter(name);
            foreach (var (entry, asset, kind, payload) in entries.Items)
            {
                if (asset is not null) writer.Add(entry, asset);
                else writer.Add(entry, kind!, payload!);
            }
            var bytes = writer.ToArray();
            foreach (var (_, asset, _, _) in entries.Items)
                if (asset is GameObject go) EngineObject.DestroyImmediate(go);
            yield return (name, bytes);
        }
    }

    private static string KindOf(string source) => Path.GetExtension(source) switch
    {
        ".prefab" => AssetCodecs.Template,
        ".bytes" => AssetCodecs.Text,
        _ => AssetCodecs.Texture,
    };

    // Another channel than the packaged one: the settings record names it, and the desktop channel SDK gives it as
    // channel and sub-channel, so the app runs as a build for that channel would.
    private static void UseChannel(string outDir, string channel)
    {
        if (!SafeName.IsPlainName(channel) || channel.Any(c => !char.IsAsciiLetterOrDigit(c) && c is not '_' and not '-'))
            throw new InvalidDataException("not a channel name: " + channel);
        var settings = Path.Combine(outDir, "Resources", "Setting", "GameSettingDataV2.json");
        File.WriteAllText(settings, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(settings), "\"channel\":\\s*\"[^\"]*\"",
            _ => "\"channel\": \"" + channel + "\""));
        File.WriteAllText(Path.Combine(outDir, "channel.json"), JsonSerializer.Serialize(new { appName = "Morva", channelId = channel, subChannelId = channel }) + "\n");
    }

    private static GameObject BuildScreen(string name) => name switch
    {
        "DemoMain" => DemoTemplates.DemoMain(),
        "DemoNews" => DemoTemplates.DemoNews(),
        "DemoMap" => DemoMaps.Overlay(),
        "DemoDialog" => DemoTemplates.DemoDialog(),
        "DemoMedia" => DemoTemplates.DemoMedia(),
        _ => throw new InvalidDataException("no screen is built under the name " + name),
    };

    private static Morva.Render.Texture2D White()
    {
        var t = TemplateKit.White;
        t.SetPixel(0, 0, Color.white);
        t.Apply();
        return t;
    }

    private static void WriteTemplate(string path, GameObject root)
    {
        White();
        Write(path, TemplateFormat.WriteUtf8(root));
        EngineObject.DestroyImmediate(root);
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(from, file);
            if (Path.GetFileName(file) == "README.txt") continue;
            Write(Path.Combine(to, relative), File.ReadAllBytes(file));
        }
    }

    // Only a folder this builder wrote, or the build's interim copy of the packaged resources, is replaced.
    private static void Clear(string outDir)
    {
        if (!Directory.Exists(outDir)) return;
        var entries = Directory.EnumerateFileSystemEntries(outDir).Select(Path.GetFileName).ToArray();
        if (entries.Length > 0 && !entries.Contains(Marker) && !entries.All(e => e == "Resources"))
            throw new IOException(outDir + " holds files the content builder did not write; it is left alone");
        Directory.Delete(outDir, true);
    }
}
