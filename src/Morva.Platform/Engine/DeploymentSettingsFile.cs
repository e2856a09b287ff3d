using System.Text.Json;
using System.Text.Json.Serialization;

namespace Morva.Engine;

/// <summary>
/// Reads a deployment settings record: a JSON file under config/, copied beside the program, or in the
/// folder <c>--config-dir</c> names.
/// </summary>
public static class DeploymentSettingsFile
{
    private static string? _folder;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>The deployment settings folder: <c>--config-dir</c> when given, otherwise beside the program.</summary>
    public static string Folder
    {
        get => _folder ?? AppContext.BaseDirectory;
        set => _folder = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The settings file of that name in <see cref="Folder"/>.</summary>
    public static string InFolder(string fileName) => Path.Combine(Folder, fileName);

    /// <summary>The record in <paramref name="path"/>; a missing, unreadable or empty file is a deployment error naming <paramref name="what"/>.</summary>
    public static T Read<T>(string path, string what) where T : class
    {
        T? settings;
        try
        {
            settings = JsonSerializer.Deserialize<T>(File.ReadAllText(path), JsonOptions);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidOperationException($"{what} cannot be read from {path}: {e.Message}", e);
        }
        return settings ?? throw new InvalidOperationException($"{what} file {path} is empty.");
    }
}
