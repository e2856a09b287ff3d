using System.Text.Json;
using Morva.Engine;

namespace Morva.Android;

/// <summary>
/// The desktop metadata class: the app manifest's metadata from "android-meta.json" in the packaged
/// data folder (an object of text values). A missing file or key answers "".
/// </summary>
public sealed class AssetsUtils : JavaClass
{
    public const string FileName = "android-meta.json";

    public AssetsUtils() : base(AndroidSide.AssetsUtilsClass)
    {
        Static("getMetaData", a => MetaData(Text(a, 0)));
    }

    private static string MetaData(string name)
    {
        var path = Path.Combine(Application.streamingAssetsPath, FileName);
        if (name.Length == 0 || !File.Exists(path)) return "";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(name, out var v)) return "";
            return v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{FileName}: {e.Message}");
            return "";
        }
    }
}
