using System.Text.Json;

namespace Morva.Host.Core;

/// <summary>As <see cref="JsHelper"/>, but a failed parse is logged through <see cref="GameDebug.LogError"/>, so it reaches the ".err" file.</summary>
public static class JsonHelper
{
    public static T? ToObject<T>(string? json)
    {
        try
        {
            return JsHelper.ToCollection<T>(json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            GameDebug.LogError(e.ToString());
            return default;
        }
    }

    public static string ToJson(object? obj) => JsHelper.ToJson(obj);
}
