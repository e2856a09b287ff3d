using Morva.Engine;
using Morva.Host.Core;


namespace Morva.Host.Assets;

public sealed partial class AssetUpdate
{
    /// <summary>Writes the persistent manifest, when there is one (crash-safe). False after a logged failure.</summary>
    public bool SaveResConfig(int saveServerType = 0)
    {
        var config = _curResConfig;
        if (config is null) return true;
        return Guarded("SaveResConfig", () => config.SaveFile(PersistentPath(GameResPath.RESCONFIG_FILE), true));
    }

    /// <summary>Writes the local code-module manifest as plain JSON. False after a logged failure.</summary>
    public bool SaveDllVersion(int saveServerType = 0)
    {
        var dll = _dllVersion;
        if (dll is null) return true;
        return Guarded("SaveDllVersion", () => FileHelper.SaveJsonObj(dll, PersistentPath(GameResPath.DLLVERSION_FILE), false, false));
    }

    /// <summary>Writes the small-install list as compressed JSON. False after a logged failure.</summary>
    public bool SaveMiniResConfig()
    {
        var mini = _miniResConfig;
        if (mini is null) return true;
        return Guarded("SaveMiniResConfig", () => FileHelper.SaveJsonObj(mini, PersistentPath(GameResPath.MINIRESCONFIG_FILE), true, false));
    }

    /// <summary>
    /// Deletes the code-module manifest and both module folders; nothing while the developer override holds.
    /// Stops at the first failure: its message is logged and returned (null on success).
    /// </summary>
    public string? CleanUpDllFolder()
    {
        if (DeveloperOverride is not null) return null;
        return CleanUp(
            (PersistentPath(GameResPath.DLLVERSION_FILE), false, "GameResource:Remove DllVersion File: "),
            (GameResPath.dllBackupRoot, true, "GameResource:Remove DllBackupRoot Folder: "),
            (GameResPath.dllRoot, true, "GameResource:Remove DllRoot Folder: "));
    }

    /// <summary>
    /// Deletes the script package, the data tables (the "data" folder with its contents: stale tables would shadow
    /// new scripts), the version and manifest records and the bundle folder, then clears the download cache.
    /// Stops at the first failure: its message is logged and returned (null on success).
    /// </summary>
    public string? CleanUpBundleResFolder()
    {
        var error = CleanUp(
            (PersistentPath(GameResPath.SCRIPT_FILE), false, "GameResource:Remove scriptPath File: "),
            (PersistentPath(GameResPath.DATA_SCRIPT_FILE), false, "GameResource:Remove dataPath File: "),
            (PersistentPath(GameResPath.DATA_SCRIPT_FILE), true, "GameResource:Remove dataPath File: "),
            (PersistentPath(GameResPath.VERSIONCONFIG_FILE), false, "GameResource:Remove VersionConfig File: "),
            (PersistentPath(GameResPath.RESCONFIG_FILE), false, "GameResource:Remove ResConfig File: "),
            (PersistentPath(GameResPath.MINIRESCONFIG_FILE), false, "GameResource:Remove MiniResConfig File: "),
            (GameResPath.bundleRoot, true, "GameResource:Remove GameRes Folder: "));
        if (error is not null) return error;
        GameDebug.Log("GameResource:Clean Cache " + (WWW.ClearCache() ? "True" : "False"));
        return null;
    }

    /// <summary>Marks the local data for wiping at quit.</summary>
    public void MarkCleanUpResFlag() => _cleanUpResFlag = true;

    public void CleanUpResFolder()
    {
        _cleanUpResFlag = false;
        if (CleanUpDllFolder() is null) CleanUpBundleResFolder();
    }

    private static string? CleanUp(params (string Path, bool Folder, string Log)[] items)
    {
        foreach (var (path, folder, log) in items)
        {
            try
            {
                if (folder && Directory.Exists(path)) Directory.Delete(path, true);
                else if (!folder && File.Exists(path)) File.Delete(path);
                else continue;
                GameDebug.Log(log + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameDebug.LogError(e.Message);
                return e.Message;
            }
        }
        return null;
    }

    /// <summary>
    /// The quit hook: in bundle mode wipes the local data when marked, otherwise saves the manifest; in every mode
    /// then forgets it.
    /// </summary>
    public void DoApplicationQuit() => Dispose();

    public void Dispose()
    {
        if (AssetManager.ResLoadMode != LoadMode.EditorLocal)
        {
            if (_cleanUpResFlag) CleanUpResFolder();
            else SaveResConfig();
        }
        _curResConfig = null;
    }

    // The fatal dialog quits before the scripts' quit fan-out exists: what arrived must still be saved.
    protected override void OnApplicationQuit()
    {
        if (AssetManager.ResLoadMode != LoadMode.EditorLocal && !_cleanUpResFlag) SaveAndFlushDeletes();
    }

    // A kill after a pause would otherwise lose what arrived since the last save. As every save that names new
    // bundles, it flushes them first: a power loss must not leave a manifest naming bytes that are not on disk.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveAndFlushDeletes();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) SaveAndFlushDeletes();
    }
}
