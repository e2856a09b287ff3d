/*
 * Gathers the art that a template needs by a breadth-first walk over files on disk. Collect starts
 * from the references in the given template bytes, maps each to a file by its type, yields it and
 * queues whatever that file names in turn. Templates can lead to further templates, materials and
 * textures; materials lead only to textures, which end the walk. Collect is an iterator, so files
 * are read, and JSON errors thrown, while the caller enumerates.
 */
using System.Text.Json;
using Morva.Engine;

namespace Morva.ContentBuilder;

/// <summary>
/// The packaged assets a template names ("asset" references: atlases, materials, textures), followed
/// through materials and atlas templates, so a bundled template carries its art under the names it uses.
/// </summary>
internal static class TemplateAssets
{
    /// <summary>Each referenced file under <paramref name="resources"/> once, as (reference, kind, bytes); references with no file are left out.</summary>
    public static IEnumerable<(string Name, string Kind, byte[] Bytes)> Collect(string resources, byte[] template)
    {
        // The key joins kind and name without regard to case: "UI/Main" and "ui/main" count once,
        // but a material and a texture of one name are both returned.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var queue = new Queue<(string Reference, string Type)>();
        foreach (var r in References(template)) queue.Enqueue(r);
        while (queue.Count > 0)
        {
            var (reference, type) = queue.Dequeue();
            // A non-null result from the check means the name is refused, and the reference is
            // dropped before it becomes a path.
            if (SafeName.Check(reference) is not null) continue;
            // The type picks both extension and kind. An unknown type, or the empty one Walk
            // records when "type" is absent, is looked up as a prefab.
            var (ext, kind) = type switch
            {
                "Morva.Render.Material" => (".mat", AssetCodecs.Material),
                "Morva.Render.Texture2D" or "Morva.Render.Texture" => (".png", AssetCodecs.Texture),
                _ => (".prefab", AssetCodecs.Template),
            };
            var file = Path.Combine(resources, reference + ext);
            // Marking a file as seen before following it ends cycles: if A names B and B names A,
            // the second visit to A stops here.
            if (!File.Exists(file) || !seen.Add(kind + ":" + reference)) continue;
            var bytes = File.ReadAllBytes(file);
            yield return (reference, kind, bytes);
            if (kind == AssetCodecs.Template) foreach (var r in References(bytes)) queue.Enqueue(r);
            else if (kind == AssetCodecs.Material) foreach (var t in MaterialTextures(bytes)) queue.Enqueue((t, "Morva.Render.Texture2D"));
        }
    }

    private static IEnumerable<(string, string)> References(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var found = new List<(string, string)>();
        Walk(doc.RootElement, found);
        return found;
    }

    private static void Walk(JsonElement e, List<(string, string)> found)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) Walk(item, found);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        // An object that holds a reference is still walked below, so references nested inside it
        // are found too.
        if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
            found.Add((a.GetString()!, e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : ""));
        foreach (var p in e.EnumerateObject()) Walk(p.Value, found);
    }

    private static IEnumerable<string> MaterialTextures(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty("textures", out var textures) || textures.ValueKind != JsonValueKind.Object) return Array.Empty<string>();
        // ToArray copies the strings out before the document is disposed on return; a lazy query
        // would read it too late.
        return textures.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.String).Select(p => p.Value.GetString()!).ToArray();
    }
}
