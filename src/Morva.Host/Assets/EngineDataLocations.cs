using Morva.Engine;

namespace Morva.Host.Assets;

/// <summary>
/// The engine's folders and identity. The Windows rules (data under the install folder, "file:///")
/// apply only when really running on Windows: on Linux the desktop identity keeps the engine's
/// persistent folder and absolute paths already give "file:///".
/// </summary>
public sealed class EngineDataLocations : IDataLocationSource
{
    public bool IsAndroid => Application.platform == RuntimePlatform.Android;

    public bool IsWindows => OperatingSystem.IsWindows()
        && Application.platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor;

    public bool IsEditor => Application.isEditor;

    public string DataPath => Application.dataPath;
    public string PersistentDataPath => Application.persistentDataPath;
    public string StreamingAssetsPath => Application.streamingAssetsPath;

    /// <summary>The phone's internal files folder; on this desktop the engine's persistent folder stands in for it.</summary>
    public string GetAndroidInternalPersistencePath() => Application.persistentDataPath;
}
