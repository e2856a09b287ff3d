using Morva.Engine;

namespace Morva.Host.Assets;

/// <summary>Load priorities: lower loads first.</summary>
public static class AssetLoadPriority
{
    public const float SceneConfig = 87;
    public const float Model = 89;
    public const float Scene2DTitleMap = 90;
    public const float Default = 100;
    public const float Cache = 101;

    /// <summary>A bundle a small install has just fetched.</summary>
    public const float MiniResDownloaded = 0;
}

/// <summary>Results reported to callers of the resource facade.</summary>
public enum LoadErrorCode
{
    None = 0,
    BundleLoadFail = 1,
    AssetLoadFail = 2,
    Cancel = 3,
}

public enum LoadMode
{
    EditorLocal = 0,
    Assetbundle = 1,
}

public delegate void OnLoadFinish(EngineObject? asset);

public delegate void OnLoadError(LoadErrorCode code);
