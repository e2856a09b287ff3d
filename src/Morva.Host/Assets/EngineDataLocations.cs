namespace Morva.Host.Assets;

/// <summary>The engine's folders as this build sees them.</summary>
public sealed class EngineDataLocations : IDataLocationSource
{
    public bool IsAndroid => false;
    public bool IsWindows => false;
    public bool IsEditor => false;

    public string DataPath => AppContext.BaseDirectory.TrimEnd('/');

    public string PersistentDataPath
    {
        get
        {
            var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(home))
                home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(home, "morva");
        }
    }

    public string StreamingAssetsPath => Path.Combine(DataPath, "packaged");

    public string GetAndroidInternalPersistencePath() => PersistentDataPath;
}
