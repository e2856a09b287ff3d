using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Launcher;

namespace Morva.App;

/// <summary>
/// Runs the packaged scripts until the launcher takes over: when the packaged data has a script package
/// "script" or a folder of scripts "Lua", the package is put in the persistent data root and the script
/// host is attached to a persistent "GameRoot". Main thread, in the start scene.
/// </summary>
public static class ScriptHostStart
{
    public const string LuaFolder = "Lua";

    /// <summary>False when the packaged data holds no scripts (or they cannot be put in place, logged).</summary>
    public static bool TryAttach()
    {
        var packaged = Application.streamingAssetsPath;
        var target = Path.Combine(GameResPath.persistentDataPath, GameResPath.SCRIPT_FILE);
        var package = Path.Combine(packaged, GameResPath.SCRIPT_FILE);
        var folder = Path.Combine(packaged, LuaFolder);
        try
        {
            // As the start-up does without a network: a package already in place is kept.
            if (File.Exists(package))
            {
                if (!File.Exists(target)) FileHelper.WriteAllBytes(target, File.ReadAllBytes(package));
            }
            else if (Directory.Exists(folder))
            {
                // Loose scripts are a developer's sources: packed afresh on every start.
                var script = new LuaScript();
                script.LoadFromDir(folder);
                script.SaveToFile(target);
            }
            else
            {
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("The packaged scripts cannot be put in place: " + e.Message);
            return false;
        }
        // The launcher opens the device bridge before the script host; so does this stand-in for it.
        PlatformAPI.Setup();
        GameObject.CreatePersistent<LuaMain>(LuaMain.RootName);
        return true;
    }
}
