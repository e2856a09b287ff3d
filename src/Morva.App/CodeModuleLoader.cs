using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using System.Text.Json;
using Morva.Engine;
using Morva.Packaging;

namespace Morva.App;

/// <summary>
/// Chooses the copy of each updatable host module the app runs. The host modules are kept off the runtime's
/// trusted list, so the default context asks here when one is first needed: the copy the update installed in the
/// module folder when the saved code-module manifest lists it and it deciphers and loads, else the packaged one
/// beside the program. An installed copy that fails is set aside ("*.bad") with the error printed, so a bad update
/// never leaves the app unable to start. Exactly one copy of a module is ever loaded.
/// </summary>
internal static class CodeModuleLoader
{
    public const string SetAsideSuffix = ".bad";
    public const string ManifestFile = "dllVersion.json";
    private const string ManagedRoot = "Managed";

    private static readonly object Lock = new();
    private static bool _installed, _read;
    private static string? _folder;
    private static HashSet<string> _listed = new(StringComparer.Ordinal);

    /// <summary>
    /// Hooks the choice into the default context; call first in Main, before anything touches a host type. The
    /// engine is configured from <paramref name="args"/> here so that the module folder is known when a host module
    /// is first needed (the start proper configures it again and reports bad arguments; with them only the
    /// packaged modules run).
    /// </summary>
    public static void Install(IReadOnlyList<string> args)
    {
        lock (Lock)
        {
            if (_installed) return;
            _installed = true;
            try
            {
                Application.Configure(EngineOptions.Parse(args));
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
            {
                _read = true;
            }
        }
        AssemblyLoadContext.Default.Resolving += Resolve;
    }

    /// <summary>The module folder and the names the saved manifest lists, read once; caller holds the lock.</summary>
    private static void ReadManifest()
    {
        if (_read) return;
        _read = true;
        try
        {
            _folder = Folder();
            if (_folder is null) return;
            // An install the last run did not finish is finished or dropped first, so the set read is whole.
            if (CodeModuleSet.Recover(_folder, ManifestPath()) is { } recovered) Console.WriteLine("morva: " + recovered);
            _listed = ListedModules(ManifestPath());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Without a readable manifest no installed module is trusted.
            Console.Error.WriteLine("morva: the code-module manifest or its install cannot be read, the packaged modules run: " + e.Message);
            _listed.Clear();
        }
    }

    /// <summary>
    /// The module folder the update installs into, by the host's rule: the Android side's internal folder under
    /// the Android identity, the persistent folder's "Managed" under the desktop one; none where the update
    /// installs no modules.
    /// </summary>
    public static string? Folder() => Application.platform switch
    {
        RuntimePlatform.Android => Morva.Android.DeviceUtils.InternalPersistencePath + "/dlls",
        RuntimePlatform.WindowsPlayer => PersistentDataPath() + "/" + ManagedRoot,
        _ => null,
    };

    /// <summary>The saved code-module manifest, where the update writes it.</summary>
    public static string ManifestPath() => Path.Combine(PersistentDataPath(), ManifestFile);

    private static string PersistentDataPath() =>
        OperatingSystem.IsWindows() && Application.platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor
            ? Application.dataPath + "/persistentAssets"
            : Application.persistentDataPath;

    private static Assembly? Resolve(AssemblyLoadContext context, AssemblyName name)
    {
        if (!CodeModules.IsProjectDll(name.Name)) return null;
        lock (Lock)
        {
            // The default context keeps the assembly it gets from here, so a found module is never loaded twice.
            ReadManifest();
            return LoadInstalled(context, name.Name!) ?? LoadPackaged(context, name.Name!);
        }
    }

    private static Assembly? LoadInstalled(AssemblyLoadContext context, string name)
    {
        if (_folder is null) return null;
        var file = Path.Combine(_folder, name + ".dll");
        if (!File.Exists(file)) return null;
        PackagingSettings settings;
        try
        {
            settings = PackagingSettings.Current;
        }
        catch (InvalidOperationException e)
        {
            // A deployment fault, not the module's: it stays for a start with the settings in place.
            Console.Error.WriteLine("morva: code module " + file + " cannot be deciphered, the packaged one runs: " + e.Message);
            return null;
        }
        try
        {
            if (!_listed.Contains(name)) throw new InvalidDataException("the saved code-module manifest does not list it");
            var module = CodeModules.Decipher(File.ReadAllBytes(file), settings);
            var inside = AssemblyNameOf(module);
            if (inside != name) throw new InvalidDataException("it holds the assembly " + inside);
            var assembly = context.LoadFromStream(new MemoryStream(module, writable: false));
            Console.WriteLine("morva: code module " + name + " " + assembly.ManifestModule.ModuleVersionId.ToString("N") + " from " + file);
            return assembly;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or BadImageFormatException)
        {
            Console.Error.WriteLine("morva: code module " + file + " set aside, the packaged one runs: " + e.Message);
            SetAside(file);
            return null;
        }
    }

    private static Assembly? LoadPackaged(AssemblyLoadContext context, string name)
    {
        var file = Path.Combine(AppContext.BaseDirectory, name + ".dll");
        return File.Exists(file) ? context.LoadFromAssemblyPath(file) : null;
    }

    /// <summary>The assembly name in a module image, read without loading it; not a managed assembly throws.</summary>
    private static string AssemblyNameOf(byte[] module)
    {
        using var pe = new PEReader(new MemoryStream(module, writable: false));
        if (!pe.HasMetadata) throw new BadImageFormatException("it is not a managed module");
        var reader = pe.GetMetadataReader();
        if (!reader.IsAssembly) throw new BadImageFormatException("it is not an assembly");
        return reader.GetString(reader.GetAssemblyDefinition().Name);
    }

    /// <summary>The module names of the saved manifest; none when it is missing.</summary>
    private static HashSet<string> ListedModules(string manifest)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(manifest)) return names;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(manifest));
        if (doc.RootElement.ValueKind != JsonValueKind.Object
            || !doc.RootElement.TryGetProperty("Manifest", out var entries) || entries.ValueKind != JsonValueKind.Object) return names;
        foreach (var entry in entries.EnumerateObject())
        {
            if (entry.Value.ValueKind == JsonValueKind.Object && entry.Value.TryGetProperty("dllName", out var n)
                && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s)
                names.Add(s);
        }
        return names;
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
