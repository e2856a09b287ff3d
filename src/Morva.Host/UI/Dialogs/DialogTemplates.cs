using Morva.Engine;

namespace Morva.Host.UI;

/// <summary>
/// Lets the module manager find the host's own dialog templates among the packaged resources when no
/// bundle holds them: a bare module name under "UI/Dialogs/", a path ending ".prefab" as it is. Main thread.
/// </summary>
public static class DialogTemplates
{
    public const string Folder = "UI/Dialogs/";

    private static Func<string, GameObject?>? _attached;

    /// <summary>The packaged look-up behind the manager's loader; tests switch it off to see a missing template.</summary>
    internal static Func<string, GameObject?> PackagedLookup { get; set; } = Packaged;

    /// <summary>The packaged template of a module name, or null.</summary>
    public static GameObject? Packaged(string name)
    {
        var path = name.EndsWith(".prefab", StringComparison.Ordinal) ? name[..^".prefab".Length] : Folder + name;
        return Morva.Engine.Resources.Load<GameObject>(path);
    }

    /// <summary>
    /// A host template by asset path: from the bundles when the manifest lists it, else the packaged copy,
    /// so a template no bundle carries loads without the loader's missing-bundle error. Null when neither
    /// has it (the caller says so once).
    /// </summary>
    public static GameObject? Load(string path) =>
        (Assets.ResourceManager.IsExist(path) ? Assets.ResourceManager.Load(path) as GameObject : null)
        ?? Morva.Engine.Resources.Load<GameObject>(Path.ChangeExtension(path, null)!);

    /// <summary>Puts the packaged look-up behind whatever loader the module manager has now.</summary>
    public static void Attach()
    {
        // A new engine run resets the manager's loader on first touch: touch it before reading.
        _ = UIModuleManager.Instance;
        var current = UIModuleManager.ModuleTemplateLoader;
        if (ReferenceEquals(current, _attached)) return;
        // A module the manifest does not list (the bare name of a host dialog, a template no bundle carries)
        // comes from the packaged resources first; only a module neither source has reaches the bundle
        // loader, whose error line then says so once.
        Func<string, GameObject?> chained = name => Assets.ResourceManager.IsExist(name)
            ? current(name) ?? PackagedLookup(name)
            : PackagedLookup(name) ?? current(name);
        _attached = chained;
        UIModuleManager.ModuleTemplateLoader = chained;
    }
}
