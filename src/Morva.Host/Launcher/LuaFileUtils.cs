using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Lua;

namespace Morva.Host.Launcher;

/// <summary>
/// The one loader of script files: every <c>require</c>, the module "main", the binding's support script
/// and its <c>dofile</c>/<c>loadfile</c>. A module comes from the data table named by the last step of its
/// name, else from the script package entry name + ".lua". The package is read once, when the loader is
/// created. Main thread.
/// </summary>
public sealed class LuaFileUtils : ILuaFileLoader, IDisposable
{
    private static LuaFileUtils? _instance;

    private LuaFileUtils()
    {
        _instance = this;
        beZip = true;
        mainLuaScript = LuaScript.CreataFrom(Path.Combine(GameResPath.persistentDataPath, GameResPath.SCRIPT_FILE));
        GameDebug.Log("InitScriptMode luaPackage=" + beZip);
    }

    /// <summary>The loader, created (and the package read) on first use.</summary>
    public static LuaFileUtils Instance => _instance ?? new LuaFileUtils();

    /// <summary>Package mode; always on.</summary>
    public bool beZip { get; }

    /// <summary>The script package "script" of the persistent data root; null when it is missing or unreadable.</summary>
    public LuaScript? mainLuaScript { get; }

    /// <summary>Folder search paths and bundles of the binding; package mode adds none.</summary>
    public List<string> searchPaths { get; } = new();

    public Dictionary<string, AssetBundle> zipMap { get; } = new(StringComparer.Ordinal);

    /// <summary>A folder of loose script files, used only outside package mode; never set.</summary>
    public string luaPath { get; set; } = "";

    /// <summary>
    /// The module's bytes, or null when it is found nowhere. A data table whose archive is damaged throws, and
    /// the binding hands that to the script as an error of its <c>require</c>.
    /// </summary>
    public byte[]? ReadFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        int slash = fileName.LastIndexOf('/');
        var table = LuaZip.LoadFile(slash < 0 ? fileName : fileName[(slash + 1)..]);
        if (table is not null) return table;
        return beZip ? mainLuaScript?.Load(fileName + ".lua") : null;
    }

    /// <summary>The package entry of exactly this name (a protocol description), or null.</summary>
    public byte[]? ReadProto(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return beZip ? mainLuaScript?.Load(fileName) : null;
    }

    /// <summary>Forgets the loader with its state, so the next state's loader reads the package again.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
