using System.IO.Compression;
using System.Text;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Launcher;
using Morva.Host.World;
using Morva.Tests.Core;
using Morva.Tests.Engine;

namespace Morva.Tests.Launcher;

/// <summary>
/// A persistent data root in a temp folder with a real script package and data tables, the logger pointed at
/// the temp folder, and a way to start the script host on "GameRoot" over it.
/// </summary>
internal sealed class ScriptHostFixture : IDisposable
{
    private sealed class Source(string root) : IDataLocationSource
    {
        public bool IsAndroid => false;
        public bool IsWindows => false;
        public bool IsEditor => false;
        public string DataPath => root;
        public string PersistentDataPath => root;
        public string StreamingAssetsPath => root;
        public string GetAndroidInternalPersistencePath() => root;
    }

    private readonly IDataLocationSource _previousSource = GameResPath.Source;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-scripthost-");

    public ScriptHostFixture()
    {
        Root = _dir.FullName;
        GameResPath.Source = new Source(Root);
        Log = new LogCapture();
        AstarPathManager.Forget();
    }

    public string Root { get; }

    public LogCapture Log { get; }

    public string DataFolder => Path.Combine(Root, GameResPath.DATA_SCRIPT_FILE);

    /// <summary>Writes the script package "script" with these entries (names as stored, e.g. "main.lua").</summary>
    public void WritePackage(params (string Name, string Text)[] entries) =>
        WritePackage(entries.Select(e => (e.Name, Encoding.UTF8.GetBytes(e.Text))).ToArray());

    public void WritePackage(params (string Name, byte[] Bytes)[] entries)
    {
        var script = new LuaScript { scriptVersion = 1 };
        foreach (var (name, bytes) in entries) script.AddFile(name, bytes);
        script.SaveToFile(Path.Combine(Root, GameResPath.SCRIPT_FILE));
    }

    /// <summary>Writes the data table file "data/{file}": four tag bytes, then a zip with one entry.</summary>
    public void WriteTable(string file, string entryName, string text)
    {
        using var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var w = archive.CreateEntry(entryName).Open();
            w.Write(Encoding.UTF8.GetBytes(text));
        }
        WriteRaw(file, [0x54, 0x41, 0x47, 0x31, .. zip.ToArray()]);
    }

    public void WriteRaw(string file, byte[] bytes)
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllBytes(Path.Combine(DataFolder, file), bytes);
    }

    /// <summary>The script host on a new "GameRoot"; its creation steps have run when this returns.</summary>
    public static LuaMain StartHost()
    {
        var root = new GameObject(LuaMain.RootName);
        EngineObject.DontDestroyOnLoad(root);
        return root.AddComponent<LuaMain>();
    }

    public void Dispose()
    {
        if (LuaMain.Instance is { } host && host) EngineObject.DestroyImmediate(host.gameObject);
        Log.Dispose();
        GameResPath.Source = _previousSource;
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
