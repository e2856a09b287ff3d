namespace Morva.Host.Assets;

/// <summary>Where the engine and the phone say the app's folders are; <see cref="GameResPath"/> derives every root from it.</summary>
public interface IDataLocationSource
{
    bool IsAndroid { get; }

    /// <summary>The Windows player or the Windows editor.</summary>
    bool IsWindows { get; }

    bool IsEditor { get; }

    string DataPath { get; }
    string PersistentDataPath { get; }
    string StreamingAssetsPath { get; }

    /// <summary>The app's internal persistence folder on Android.</summary>
    string GetAndroidInternalPersistencePath();
}
