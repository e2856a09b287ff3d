using System.Globalization;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.World;
using Morva.Libraries.PathFinding;
using Morva.Render;

namespace Morva.ContentBuilder;

/// <summary>
/// The map step: turns the map sources under content/Maps (one folder per map, see its README) into the map
/// data the app loads, with the host's own writers (configuration and height-field JSON, the navigation
/// archive and its texture bake). The same sources give the same bytes. Main thread of an engine loop.
/// </summary>
public static partial class MapBuild
{
    public const string SourceFolder = "Maps";
    public const string SourceFile = "map.json";
    public const int TilePixels = 256;

    /// <summary>One built asset: its asset path, its bundle kind and its bytes.</summary>
    public readonly record struct MapAsset(string Path, string Kind, byte[] Bytes);

    /// <summary>A map's map.json; fields are those of the map's kind.</summary>
    [Serializable]
    public sealed class MapSource
    {
        public string kind = "";
        public int id;
        public string? picture;
        public string? reference;
        public float nodeSize = 0.32f;
        public List<SlotSource> slots = new();
        public List<GridMapEffectData> fgEffectList = new();
        public List<GridMapEffectData> bgEffectList = new();
        public List<GridMapEffectData> tfEffectList = new();
        public List<GridMapTransferData> transferList = new();
        public string? height;
        public float heightScale = 1f;
        public Vector3 min;
        public Vector3 max;
        public float step = 0.35f;
        public Vector3 center;
    }

    [Serializable]
    public sealed class SlotSource
    {
        public string use = nameof(ChannelUse.None);
        public float factor;
    }

    /// <summary>Every map under <paramref name="contentDir"/>/Maps, in folder order; none when the folder is missing.</summary>
    public static List<MapAsset> BuildAll(string contentDir)
    {
        var assets = new List<MapAsset>();
        var root = System.IO.Path.Combine(contentDir, SourceFolder);
        if (!Directory.Exists(root)) return assets;
        foreach (var dir in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
            if (File.Exists(System.IO.Path.Combine(dir, SourceFile))) assets.AddRange(Build(dir));
        return assets;
    }

    /// <summary>The assets of the map in <paramref name="sourceDir"/>. Throws <see cref="InvalidDataException"/> on a bad source.</summary>
    public static List<MapAsset> Build(string sourceDir)
    {
        var file = System.IO.Path.Combine(sourceDir, SourceFile);
        var source = JsonHelper.ToObject<MapSource>(File.ReadAllText(file)) ?? throw new InvalidDataException(file + " does not parse");
        if (source.id <= 0) throw new InvalidDataException(file + ": the map id must be above 0");
        return source.kind switch
        {
            "2d" => Build2D(sourceDir, source),
            "3d" => Build3D(sourceDir, source),
            _ => throw new InvalidDataException($"{file}: kind \"{source.kind}\" is neither \"2d\" nor \"3d\""),
        };
    }

    /// <summary>Writes the assets as files under their asset paths in <paramref name="outDir"/> (the "map" command).</summary>
    public static void WriteFiles(IEnumerable<MapAsset> assets, string outDir)
    {
        foreach (var asset in assets)
        {
            var path = SafeName.Resolve(outDir, asset.Path) ?? throw new InvalidDataException("not a safe asset path: " + asset.Path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, asset.Bytes);
        }
    }

    /// <summary>The built maps as bundles, one per asset, in name order (the packaged build's share of the map step).</summary>
    public static IEnumerable<(string Name, byte[] Bytes)> Bundles(string contentDir)
    {
        var bundles = new List<(string Name, byte[] Bytes)>();
        foreach (var asset in BuildAll(contentDir))
        {
            var name = AssetNameInfo.ParseAssetPath(asset.Path) is { IsValid: true } n ? n.bundleName : throw new InvalidDataException("not an asset path: " + asset.Path);
            var writer = new AssetBundleWriter(name);
            writer.Add(System.IO.Path.GetFileNameWithoutExtension(asset.Path), asset.Kind, asset.Bytes);
            bundles.Add((name, writer.ToArray()));
        }
        return bundles.OrderBy(b => b.Name, StringComparer.Ordinal);
    }

    /// <summary>The five bake slots of a source; fewer are filled with unused slots.</summary>
    internal static ChannelSlot[] Slots(MapSource source)
    {
        var slots = new ChannelSlot[TextureScan.SlotCount];
        for (int i = 0; i < slots.Length; i++)
        {
            var s = i < source.slots.Count ? source.slots[i] : new SlotSource();
            if (!Enum.TryParse<ChannelUse>(s.use, ignoreCase: false, out var use)) throw new InvalidDataException($"map {source.id}: slot {i} has the unknown use \"{s.use}\"");
            slots[i] = new ChannelSlot(use, s.factor);
        }
        return slots;
    }

    internal static Texture2D ReadPicture(string sourceDir, string? name, string what)
    {
        if (string.IsNullOrEmpty(name)) throw new InvalidDataException($"{sourceDir}: no {what} picture named");
        var path = SafeName.Resolve(sourceDir, name) ?? throw new InvalidDataException($"{sourceDir}: \"{name}\" is not a file name inside the map's folder");
        var texture = new Texture2D(1, 1);
        if (!File.Exists(path) || !texture.LoadImage(File.ReadAllBytes(path))) throw new InvalidDataException($"{path}: not a PNG or JPEG picture");
        return texture;
    }

    internal static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
}
