using System.Globalization;
using System.Text;
using System.Text.Json;
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.World;

/// <summary>
/// A 3D map's height field, "Map3d/{id}/map3d_height_{id}.bytes": heights as texts keyed by the sample
/// coordinates minPos + i × step in "F2" form (invariant culture; a negative zero is written "0.00"), an
/// inclusive box and the step. After <see cref="Prepare"/> heights come from a dense array in constant time
/// with the same answers as the keyed lookup. Main thread.
/// </summary>
[Serializable]
public sealed class Map3DHeightData
{
    public Dictionary<string, Dictionary<string, string>> data = new();
    public Vector3 minPos;
    public Vector3 maxPos;
    public float step = 0.35f;

    [NonSerialized] private float[]? _dense;
    [NonSerialized] private int _columns, _rows;

    /// <summary>The key of a sample coordinate: two decimals, invariant, "0.00" for a negative zero.</summary>
    public static string FormatKey(float value)
    {
        var s = value.ToString("F2", CultureInfo.InvariantCulture);
        return s == "-0.00" ? "0.00" : s;
    }

    /// <summary>A height field sampled from <paramref name="height"/> at every point of the box (the writer of the map tools).</summary>
    public static Map3DHeightData Sample(Vector3 min, Vector3 max, float step, Func<float, float, float> height)
    {
        if (!(step > 0f)) throw new ArgumentException("the step must be above 0", nameof(step));
        var field = new Map3DHeightData { minPos = min, maxPos = max, step = step };
        for (int i = 0; min.x + i * step <= max.x; i++)
        {
            float x = min.x + i * step;
            var column = new Dictionary<string, string>();
            for (int j = 0; min.z + j * step <= max.z; j++)
            {
                float z = min.z + j * step;
                column[FormatKey(z)] = FormatKey(height(x, z));
            }
            field.data[FormatKey(x)] = column;
        }
        return field;
    }

    /// <summary>The height field in <paramref name="bytes"/>, prepared, or null (logged) when it does not parse.</summary>
    public static Map3DHeightData? Parse(byte[] bytes)
    {
        var field = JsonHelper.ToObject<Map3DHeightData>(Encoding.UTF8.GetString(bytes ?? Array.Empty<byte>()).TrimStart('\uFEFF'));
        field?.Prepare();
        return field;
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartObject("data");
            foreach (var (xKey, column) in data)
            {
                w.WriteStartObject(xKey);
                foreach (var (zKey, h) in column) w.WriteString(zKey, h);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            MapJson.WriteVector(w, "minPos", minPos);
            MapJson.WriteVector(w, "maxPos", maxPos);
            w.WriteNumber("step", step);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Parses the keys once into the dense array; a sample missing from the file stays 0, a height that does not parse is 0 (logged once).</summary>
    public void Prepare()
    {
        data ??= new();
        if (!(step > 0f) || maxPos.x < minPos.x || maxPos.z < minPos.z)
        {
            _dense = Array.Empty<float>();
            return;
        }
        _columns = Index(maxPos.x - minPos.x) + 1;
        _rows = Index(maxPos.z - minPos.z) + 1;
        if ((long)_columns * _rows > 1 << 24)
        {
            GameDebug.LogError($"height field of {_columns} x {_rows} samples is too large");
            _dense = Array.Empty<float>();
            _columns = _rows = 0;
            return;
        }
        _dense = new float[_columns * _rows];
        bool reported = false;
        foreach (var (xKey, column) in data)
        {
            if (column is null || !TryKeyIndex(xKey, minPos.x, _columns, out int i)) continue;
            foreach (var (zKey, text) in column)
            {
                if (!TryKeyIndex(zKey, minPos.z, _rows, out int j)) continue;
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float h)) _dense[i * _rows + j] = h;
                else if (!reported)
                {
                    reported = true;
                    GameDebug.LogError($"height field: \"{text}\" at {xKey}, {zKey} is not a number");
                }
            }
        }
    }

    /// <summary>The height at (x, z): the nearest sample (half-way to even), 0 outside the box, for a missing sample or a step of 0 or less.</summary>
    public float GetHeight(float x, float z)
    {
        if (_dense is null) Prepare();
        if (!(step > 0f) || _dense!.Length == 0) return 0f;
        if (x < minPos.x || x > maxPos.x || z < minPos.z || z > maxPos.z) return 0f;
        int i = Index(x - minPos.x), j = Index(z - minPos.z);
        if ((uint)i >= (uint)_columns || (uint)j >= (uint)_rows) return 0f;
        return _dense[i * _rows + j];
    }

    /// <summary>The same lookup through the text keys, as the file is keyed (the map tools check their output with it).</summary>
    public float GetHeightByKey(float x, float z)
    {
        if (!(step > 0f)) return 0f;
        if (x < minPos.x || x > maxPos.x || z < minPos.z || z > maxPos.z) return 0f;
        var xKey = FormatKey(minPos.x + Index(x - minPos.x) * step);
        if (!data.TryGetValue(xKey, out var column) || column is null) return 0f;
        var zKey = FormatKey(minPos.z + Index(z - minPos.z) * step);
        if (!column.TryGetValue(zKey, out var text)) return 0f;
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float h) ? h : 0f;
    }

    private int Index(float distance) => (int)MathF.Round(distance / step, MidpointRounding.ToEven);

    private bool TryKeyIndex(string key, float min, int count, out int index)
    {
        index = -1;
        if (!float.TryParse(key, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return false;
        index = Index(v - min);
        if ((uint)index >= (uint)count) return false;
        // A key that is not the F2 form of its own sample is not found by the keyed lookup either.
        return FormatKey(min + index * step) == FormatKey(v);
    }
}
