using System.Text;
using System.Text.Json;
using Morva.Host.Core;

namespace Morva.Host.Assets;

/// <summary>
/// Reads of what the update saved in the data folder. A saved file that cannot be read (damaged, empty, or a folder
/// in its place) is moved aside as "&lt;name&gt;.bad" with one log line, so the packaged copy takes its place and a
/// damaged data folder never keeps the game from starting; the bad copy stays for a look.
/// </summary>
internal static class SavedRecord
{
    public const string SetAsideSuffix = ".bad";

    /// <summary>
    /// The record <paramref name="parse"/> reads from the saved file; null when there is none, or when it does not
    /// read (set aside). <paramref name="parse"/> answers null or throws a file or JSON fault for a bad file.
    /// </summary>
    public static T? Read<T>(string path, Func<byte[], T?> parse) where T : class
    {
        ArgumentNullException.ThrowIfNull(parse);
        if (Directory.Exists(path))
        {
            SetAside(path, "is a folder");
            return null;
        }
        if (!File.Exists(path)) return null;
        string why;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length > 0 && parse(bytes) is { } record) return record;
            why = bytes.Length == 0 ? "is empty" : "does not read";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable now is not damaged: it stays for the next start.
            GameDebug.LogError("The saved " + Path.GetFileName(path) + " cannot be read, the packaged one is used: " + e.Message);
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or DecoderFallbackException or NotSupportedException or InvalidOperationException)
        {
            why = "does not read (" + FirstLine(e.Message) + ")";
        }
        SetAside(path, why);
        return null;
    }

    /// <summary>A saved JSON record (inflated first when <paramref name="compressed"/>), read as Read does.</summary>
    public static T? ReadJson<T>(string path, bool compressed) where T : class =>
        Read(path, bytes => JsHelper.ToCollection<T>(Encoding.UTF8.GetString(compressed ? ZipLibUtils.Uncompress(bytes) ?? [] : bytes)));

    /// <summary>Moves the saved file (or folder) aside, replacing an earlier bad copy; one log line either way.</summary>
    public static void SetAside(string path, string why, string instead = "the packaged one is used")
    {
        var aside = path + SetAsideSuffix;
        var name = Path.GetFileName(path);
        try
        {
            if (Directory.Exists(aside)) Directory.Delete(aside, recursive: true);
            else if (File.Exists(aside)) File.Delete(aside);
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            GameDebug.LogError("The saved " + name + " " + why + "; it is set aside as " + aside + " and " + instead);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("The saved " + name + " " + why + " and cannot be set aside: " + e.Message);
        }
    }

    private static string FirstLine(string text) => text.Split('\n', 2)[0].TrimEnd('\r');
}
