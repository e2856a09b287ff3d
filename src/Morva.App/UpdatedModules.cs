using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;
using Morva.Engine;

namespace Morva.App;

/// <summary>
/// Code modules the update installed take effect here, at the next start: before anything touches a host type,
/// each module of the saved code-module manifest that lies in the module folder is loaded in place of the packaged
/// one (a project module deciphered first). A module that cannot be read or loaded is set aside ("*.bad") and the
/// packaged one runs, with the error printed: a bad update never leaves the app unable to start.
/// </summary>
internal static class UpdatedModules
{
    public const string SetAsideSuffix = ".bad";

    // The app itself and the platform are never replaced.
    private static readonly string[] NeverUpdated = { "morva", "Morva.Platform", "Morva.App" };

    /// <summary>
    /// The module folder of the update for this identity: the Android side's internal folder on Android, the data
    /// folder's "Managed" on the Windows player, none elsewhere (the same rule as the host's data locations).
    /// </summary>
    public static string? Folder() => Application.platform switch
    {
        RuntimePlatform.Android => Path.Combine(Morva.Android.DeviceUtils.InternalPersistencePath, "dlls"),
        RuntimePlatform.WindowsPlayer => Path.Combine(Application.persistentDataPath, "Managed"),
        _ => null,
    };

    /// <summary>Loads the installed modules; call after the engine knows its identity and folders, before any host type.</summary>
    public static void LoadInstalled()
    {
        try
        {
            var folder = Folder();
            if (folder is null || !Directory.Exists(folder)) return;
            var listed = ListedModules(Path.Combine(Application.persistentDataPath, "dllVersion.json"));
            Func<byte[], byte[]>? decipher = null;
            AssemblyLoadContext? side = null;
            foreach (var file in Directory.GetFiles(folder, "*.dll"))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (!listed.Contains(name) || NeverUpdated.Contains(name, StringComparer.OrdinalIgnoreCase)) continue;
                if (AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == name)) continue;
                try
                {
                    var bytes = File.ReadAllBytes(file);
                    if (bytes.AsSpan().StartsWith("VXDLL"u8)) bytes = (decipher ??= PackagedDecipher(out side))(bytes);
                    using var stream = new MemoryStream(bytes, writable: false);
                    var assembly = AssemblyLoadContext.Default.LoadFromStream(stream);
                    if (assembly.GetName().Name != name) throw new BadImageFormatException(file + " holds " + assembly.GetName().Name);
                    Console.WriteLine("morva: code module " + name + " from " + file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidDataException or FileLoadException or TargetInvocationException)
                {
                    Console.Error.WriteLine("morva: code module " + file + " set aside, the packaged one runs: " + (e.InnerException ?? e).Message);
                    SetAside(file);
                }
            }
            side?.Unload();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Console.Error.WriteLine("morva: installed code modules skipped: " + e.Message);
        }
    }

    /// <summary>The module names of the saved manifest; none when it is missing or unreadable.</summary>
    private static HashSet<string> ListedModules(string manifest)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(manifest)) return names;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(manifest));
        if (!doc.RootElement.TryGetProperty("Manifest", out var entries) || entries.ValueKind != JsonValueKind.Object) return names;
        foreach (var entry in entries.EnumerateObject())
            if (entry.Value.ValueKind == JsonValueKind.Object && entry.Value.TryGetProperty("dllName", out var n) && n.GetString() is { Length: > 0 } s) names.Add(s);
        return names;
    }

    /// <summary>
    /// The code-module cipher of the packaged host, loaded on the side and let go again, so the host module that is
    /// about to be replaced is never loaded into the app itself.
    /// </summary>
    private static Func<byte[], byte[]> PackagedDecipher(out AssemblyLoadContext? side)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Morva.Host.dll");
        side = new AssemblyLoadContext("packaged-host", isCollectible: true);
        var helper = side.LoadFromAssemblyPath(path).GetType("Morva.Host.Launcher.DllHelper", throwOnError: true)!;
        var decrypt = helper.GetMethod("DecryptDll", BindingFlags.Public | BindingFlags.Static, new[] { typeof(byte[]) })!;
        return bytes => (byte[])decrypt.Invoke(null, new object[] { bytes })!;
    }

    private static void SetAside(string file)
    {
        try { File.Move(file, file + SetAsideSuffix, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("morva: " + file + " cannot be set aside: " + e.Message);
        }
    }
}
