using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Morva.Host.Core;

/// <summary>
/// JSON parse and serialise of typed records: fields and properties mapped by exact name, unknown keys
/// skipped, members written in declaration order (base class first) and map entries in insertion order.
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
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { InDeclarationOrder } },
    };

    // The mapper on its own writes properties before fields and a derived class before its base.
    private static void InDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var ordered = info.Properties
            .Select((p, i) => (Property: p, Key: DeclarationKey(p), Index: i))
            .OrderBy(x => x.Property.Order)
            .ThenBy(x => x.Key.Depth)
            .ThenBy(x => x.Key.Rank)
            .ThenBy(x => x.Index)
            .Select(x => x.Property)
            .ToList();
        info.Properties.Clear();
        for (int i = 0; i < ordered.Count; i++) info.Properties.Add(ordered[i]);
    }

    /// <summary>
    /// How deep the declaring class lies below object, and the member's place in it. Fields and the hidden
    /// fields of auto-properties share one metadata table in source order; a property without such a field
    /// goes after them.
    /// </summary>
    private static (int Depth, long Rank) DeclarationKey(JsonPropertyInfo property)
    {
        if (property.AttributeProvider is not MemberInfo member || member.DeclaringType is null) return (int.MaxValue, 0);
        int depth = 0;
        for (var t = member.DeclaringType.BaseType; t is not null; t = t.BaseType) depth++;
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var field = member as FieldInfo ?? member.DeclaringType.GetField("<" + member.Name + ">k__BackingField", Declared);
        long rank = field is not null ? field.MetadataToken & 0xFFFFFF : (1L << 32) + (member.MetadataToken & 0xFFFFFF);
        return (depth, rank);
    }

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
