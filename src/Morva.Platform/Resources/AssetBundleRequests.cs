using Morva.Engine;

namespace Morva.Engine;

/// <summary>An asynchronous bundle open; <see cref="assetBundle"/> waits for it when read before it is done. Main thread.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly Func<AssetBundle?> _finishBundle;
    private AssetBundle? _bundle;
    private bool _made;

    internal AssetBundleCreateRequest(Task work, Func<AssetBundle?> finish) : base(work)
    {
        _finishBundle = finish;
    }

    /// <summary>The open bundle, or null when the file could not be opened.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            Complete();
            return _bundle;
        }
    }

    protected override void OnFinished()
    {
        if (_made) return;
        _made = true;
        _bundle = _finishBundle();
    }
}

/// <summary>An asynchronous asset load from a bundle; <see cref="asset"/> and <see cref="allAssets"/> wait for it when read before it is done. Main thread.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly Func<EngineObject[]> _finishAssets;
    private EngineObject[] _assets = Array.Empty<EngineObject>();
    private bool _made;

    internal AssetBundleRequest(Task work, Func<EngineObject[]> finish) : base(work)
    {
        _finishAssets = finish;
    }

    /// <summary>The first asset found, or null.</summary>
    public EngineObject? asset
    {
        get
        {
            Complete();
            return _assets.Length > 0 ? _assets[0] : null;
        }
    }

    /// <summary>Every asset found (for a load of all assets), in stored order.</summary>
    public EngineObject[] allAssets
    {
        get
        {
            Complete();
            return (EngineObject[])_assets.Clone();
        }
    }

    protected override void OnFinished()
    {
        if (_made) return;
        _made = true;
        _assets = _finishAssets();
    }
}
