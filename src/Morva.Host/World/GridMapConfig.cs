using System.Globalization;
using System.Text;
using System.Text.Json;
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.World;

/// <summary>One placed effect of a 2D map: the template's asset path, its position, Euler rotation in degrees and scale.</summary>
[Serializable]
public sealed class GridMapEffectData
{
    public string name = "";
    public Vector2 pos;
    public Vector3 rotation;
    public Vector3 scale = Vector3.one;
}

/// <summary>A transfer area of a 2D map: its id, centre and full width and height.</summary>
[Serializable]
public sealed class GridMapTransferData
{
    public int idx;
    public Vector2 pos;
    public Vector2 size;
}

/// <summary>
/// A 2D map's configuration, "Map2d/ConfigData/se_config_{id}.bytes": size in tiles, effect placements and
/// transfer areas, as UTF-8 JSON keyed by the field names. <see cref="Parse"/> and <see cref="ToJson"/> are
/// the one reader and the one writer (the content builder and the map tools use them).
/// </summary>
[Serializable]
public sealed class GridMapConfig
{
    public string id = "";
    public int xTile;
    public int yTile;
    public List<GridMapEffectData> fgEffectList = new();
    public List<GridMapEffectData> bgEffectList = new();
    public List<GridMapEffectData> tfEffectList = new();
    public List<GridMapTransferData> transferList = new();

    /// <summary>Tile counts above this are taken as a broken file (a 4096-tile edge is a ten-kilometre map).</summary>
    public const int MaxTiles = 4096;

    /// <summary>
    /// The configuration in <paramref name="bytes"/> (a UTF-8 byte-order mark allowed), or null when it does not
    /// parse or its tile counts are not between 1 and <see cref="MaxTiles"/>; the reason is logged.
    /// </summary>
    public static GridMapConfig? Parse(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes ?? Array.Empty<byte>()).TrimStart('\uFEFF');
        var config = JsonHelper.ToObject<GridMapConfig>(text);
        if (config is null) return null;
        if (config.xTile <= 0 || config.yTile <= 0 || config.xTile > MaxTiles || config.yTile > MaxTiles)
        {
            GameDebug.LogError($"map configuration {config.id}: {config.xTile} x {config.yTile} tiles");
            return null;
        }
        config.fgEffectList ??= new();
        config.bgEffectList ??= new();
        config.tfEffectList ??= new();
        config.transferList ??= new();
        config.fgEffectList.RemoveAll(e => e is null);
        config.bgEffectList.RemoveAll(e => e is null);
        config.tfEffectList.RemoveAll(e => e is null);
        config.transferList.RemoveAll(t => t is null);
        return config;
    }

    /// <summary>The configuration as the map reads it (UTF-8 JSON, no byte-order mark, invariant numbers).</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WriteNumber("xTile", xTile);
            w.WriteNumber("yTile", yTile);
            WriteEffects(w, "bgEffectList", bgEffectList);
            WriteEffects(w, "fgEffectList", fgEffectList);
            WriteEffects(w, "tfEffectList", tfEffectList);
            w.WriteStartArray("transferList");
            foreach (var t in transferList)
            {
                w.WriteStartObject();
                w.WriteNumber("idx", t.idx);
                MapJson.WriteVector(w, "pos", t.pos);
                MapJson.WriteVector(w, "size", t.size);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteEffects(Utf8JsonWriter w, string key, List<GridMapEffectData> list)
    {
        w.WriteStartArray(key);
        foreach (var e in list)
        {
            w.WriteStartObject();
            w.WriteString("name", e.name);
            MapJson.WriteVector(w, "pos", e.pos);
            MapJson.WriteVector(w, "rotation", e.rotation);
            MapJson.WriteVector(w, "scale", e.scale);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}

/// <summary>Vectors of the map files as JSON objects {"x", "y"(, "z")}, numbers in the invariant form.</summary>
internal static class MapJson
{
    public static void WriteVector(Utf8JsonWriter w, string key, Vector2 v)
    {
        w.WriteStartObject(key);
        w.WriteNumber("x", v.x);
        w.WriteNumber("y", v.y);
        w.WriteEndObject();
    }

    public static void WriteVector(Utf8JsonWriter w, string key, Vector3 v)
    {
        w.WriteStartObject(key);
        w.WriteNumber("x", v.x);
        w.WriteNumber("y", v.y);
        w.WriteNumber("z", v.z);
        w.WriteEndObject();
    }

    public static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
