using Morva.Engine;
using Morva.Render;

namespace Morva.Engine;

/// <summary>
/// The packaged resources: files under "Resources/" in the packaged data folder
/// (<see cref="Application.streamingAssetsPath"/>), named by their path without extension. The
/// extension gives the kind: ".prefab" a template (the template format; its asset references are
/// resource paths), ".png", ".jpg", ".jpeg" a texture, ".mat" a material (the bundles' material JSON,
/// its textures resource paths), anything else (or none) a text asset. Where
/// several files share a path, the first in name order whose kind fits the asked type wins. A loaded
/// resource is handed out again while it lives. Main thread.
/// </summary>
internal static class PackagedResources
{
    public const string FolderName = "Resources";

    private static readonly Dictionary<string, EngineObject> Cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Loading = new(StringComparer.Ordinal);
    private static readonly ITemplateAssetResolver Resolver = new PackagedAssets();

    public static string Root => Path.Combine(Application.streamingAssetsPath, FolderName);

    /// <summary>
    /// The resource at <paramref name="path"/> of the type or a subtype (for a component type, that
    /// component of a template's root). Null when there is none; null with a logged error for a path
    /// that climbs out of the folder or a file that cannot be read.
    /// </summary>
    public static EngineObject? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (AssetBundleFile.CheckName(path) is { } why)
        {
            Debug.LogError($"Resources.Load: the path \"{path}\" {why}");
            return null;
        }
        foreach (var file in Candidates(path))
        {
            var kind = KindOf(file);
            if (!Fits(kind, type)) continue;
            return Pick(LoadFile(file, kind), type);
        }
        return null;
    }

    public static IEnumerable<(string Key, EngineObject Asset)> Loaded()
    {
        foreach (var (key, asset) in Cache)
            if (EngineObject.Exists(asset)) yield return (key, asset);
    }

    public static void Forget(string key) => Cache.Remove(key);

    private static IEnumerable<string> Candidates(string path)
    {
        var full = Path.Combine(Root, path);
        var dir = Path.GetDirectoryName(full);
        var stem = Path.GetFileName(full);
        if (dir is null || stem.Length == 0 || !Directory.Exists(dir)) return Array.Empty<string>();
        try
        {
            return Directory.EnumerateFiles(dir, stem + "*")
                .Where(f => Path.GetFileName(f) == stem || Path.GetFileNameWithoutExtension(f) == stem)
                .Order(StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Resources.Load: the folder of \"{path}\" cannot be read: {e.Message}");
            return Array.Empty<string>();
        }
    }

    private enum Kind { Template, Texture, Material, Text }

    private static Kind KindOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".prefab" => Kind.Template,
        ".png" or ".jpg" or ".jpeg" => Kind.Texture,
        ".mat" => Kind.Material,
        _ => Kind.Text,
    };

    private static bool Fits(Kind kind, Type type) => kind switch
    {
        Kind.Template => type.IsAssignableFrom(typeof(GameObject)) || typeof(Component).IsAssignableFrom(type),
        Kind.Texture => type.IsAssignableFrom(typeof(Texture2D)),
        Kind.Material => type.IsAssignableFrom(typeof(Material)),
        _ => type.IsAssignableFrom(typeof(TextAsset)),
    };

    private static EngineObject? Pick(EngineObject? asset, Type type) => asset switch
    {
        null => null,
        GameObject go when typeof(Component).IsAssignableFrom(type) => go.GetComponent(type),
        _ => type.IsInstanceOfType(asset) ? asset : null,
    };

    private static EngineObject? LoadFile(string file, Kind kind)
    {
        if (Cache.TryGetValue(file, out var cached) && EngineObject.Exists(cached)) return cached;
        if (!Loading.Add(file))
        {
            Debug.LogError($"Resources.Load: {file} refers to itself");
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(file);
            var name = Path.GetFileNameWithoutExtension(file);
            EngineObject? asset = kind switch
            {
                Kind.Template => TemplateFormat.Load(bytes, Resolver, Path.GetRelativePath(Root, file)),
                Kind.Texture => DecodeTexture(bytes, name, file),
                Kind.Material => DecodeMaterial(bytes, name, file),
                _ => new TextAsset(bytes) { Name = name },
            };
            if (asset is not null) Cache[file] = asset;
            return asset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Resources.Load: {file} cannot be read: {e.Message}");
            return null;
        }
        finally { Loading.Remove(file); }
    }

    private static Texture2D? DecodeTexture(byte[] bytes, string name, string file)
    {
        var texture = new Texture2D(0, 0) { Name = name, wrapMode = TextureWrapMode.Clamp };
        if (texture.LoadImage(bytes)) return texture;
        Debug.LogError($"Resources.Load: {file} is not a PNG or JPEG image");
        return null;
    }

    private static Material? DecodeMaterial(byte[] bytes, string name, string file)
    {
        var source = Path.GetRelativePath(Root, file);
        try { return (Material?)new MaterialAssetCodec().Decode(bytes, name, new AssetCodecContext(null, Resolver, source)); }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or InvalidOperationException or KeyNotFoundException)
        {
            Debug.LogError($"Resources.Load: {file} is not a material: {e.Message}");
            return null;
        }
    }

    private sealed class PackagedAssets : ITemplateAssetResolver
    {
        public EngineObject? Resolve(string reference, Type type) => Load(reference, type);
    }
}
