using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Morva.Host.Core;

/// <summary>
/// JSON parse and serialise of typed records: fields and properties mapped by exact name, unknown keys
/// skipped, members written in declaration order and map entries in insertion order.
/// </summary>
public static class JsHelper
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        // Records carry Chinese texts; keep them readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The text mapped onto <typeparamref name="T"/>; on failure the exception goes to the engine console (not the files) and the result is the default.</summary>
    public static T? ToObject<T>(string? json)
    {
        try
        {
            return ToCollection<T>(json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            GameDebug.Console.LogException(e, null);
            return default;
        }
    }

    /// <summary>The same mapping unguarded: a failure reaches the caller.</summary>
    public static T? ToCollection<T>(string? json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, Options);
    }

    public static string ToJson(object? obj) =>
        obj is null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), Options);

    /// <summary>The default for an empty list; else an element at a uniformly drawn index.</summary>
    public static T? Random<T>(IList<T>? list) =>
        list is null || list.Count == 0 ? default : list[System.Random.Shared.Next(list.Count)];

    public static bool IsInt(object? value) => value is int;

    public static bool IsFloat(object? value) => value is float;

    public static string FromCharCode(char c) => c.ToString();
}
