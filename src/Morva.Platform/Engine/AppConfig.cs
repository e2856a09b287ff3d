using System.Text.Json;

namespace Morva.Engine;

/// <summary>
/// The desktop configuration of the app package: product name, version, bundle id, maker.
/// Read from a JSON file with the keys "productName", "version", "bundleId", "companyName";
/// missing keys keep their defaults.
/// </summary>
public sealed record AppConfig
{
    public const string FileName = "morva.app.json";

    public string ProductName { get; init; } = "Morva";

    public string Version { get; init; } = "1.0.0";

    public string BundleId { get; init; } = "com.quantelo.game.morva3";

    public string CompanyName { get; init; } = "Quantelo";

    /// <summary>Reads the file; a missing file gives the defaults, a broken one logs an error and gives the defaults.</summary>
    public static AppConfig Load(string path)
    {
        var config = new AppConfig();
        if (!File.Exists(path)) return config;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            string Text(string key, string fallback) =>
                root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : fallback;
            return new AppConfig
            {
                ProductName = Text("productName", config.ProductName),
                Version = Text("version", config.Version),
                BundleId = Text("bundleId", config.BundleId),
                CompanyName = Text("companyName", config.CompanyName),
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogError($"app configuration {path} is unreadable ({e.Message}); using defaults");
            return config;
        }
    }
}
