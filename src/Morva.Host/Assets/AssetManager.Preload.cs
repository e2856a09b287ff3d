using Morva.Engine;
using System.Collections;
using Morva.Host.Core;
using Morva.Render;

namespace Morva.Host.Assets;

public sealed partial class AssetManager
{
    public const string PreloadRef = "preload";

    /// <summary>
    /// Opens every bundle marked preload, in manifest order, and keeps it open for good (it holds the
    /// reference "preload"); fills the shader table from "common/allshader". Then hands over to the
    /// small-install bookkeeping and the version save, waits a frame and calls <paramref name="onFinish"/>.
    /// </summary>
    public void LoadCommonAsset(Action? onFinish) => StartCoroutine(Preload(onFinish));

    private IEnumerator Preload(Action? onFinish)
    {
        var config = curResConfig;
        _abInfoDic = new Dictionary<string, AssetBundleInfo>(config?.Manifest.Count ?? 0, StringComparer.Ordinal);
        if (config is not null)
        {
            foreach (var info in config.Manifest.Values.ToArray())
            {
                if (!info.preload) continue;
                var entry = GetOrCreateEntry(info.bundleName);
                entry.AddRef(PreloadRef);
                if (entry.assetBundle != null) continue;
                var open = AssetBundle.LoadFromFileAsync(info.loadPath);
                yield return open;
                StoreOpened(entry, open.assetBundle, "加载AssetBundle失败: {0}");
                if (entry.assetBundle != null && info.bundleName == GameResPath.AllShaderBundleName) FillShaderTable(entry.assetBundle);
            }
        }
        AssetUpdate.Instance?.SetupMiniResDownloadInfo();
        AssetUpdate.Instance?.SaveVersionConfig();
        yield return null;
        if (onFinish is null) yield break;
        try { onFinish(); }
        catch (Exception e) { GameDebug.LogException(e); }
    }

    private void FillShaderTable(AssetBundle bundle)
    {
        var shaders = bundle.LoadAllAssets<Shader>();
        _shaderInfoDic = new Dictionary<string, Shader>(shaders.Length, StringComparer.Ordinal);
        foreach (var shader in shaders) _shaderInfoDic[shader.name] = shader;
    }
}
