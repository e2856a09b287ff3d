using Morva.Engine;
using Morva.Host.Core;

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

    /// <summary>The Android side's internal files folder; the engine's persistent folder when the side gives none.</summary>
    public string GetAndroidInternalPersistencePath() =>
        PlatformAPI.GetAndroidInternalPersistencePath() is { Length: > 0 } path ? path : Application.persistentDataPath;
}
