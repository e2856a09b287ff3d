using System.Text;
using Morva.Host.Core;
using Morva.Host.Network;

namespace Morva.Host.Assets;

/// <summary>
/// The static configuration step of <see cref="AssetUpdate"/>: fetches "staticconfig.txt" from the (test) HTTP
/// root, or takes the developer override's text, keeps the parsed record and sets up the CDN roots. Main thread.
/// </summary>
internal sealed class StaticConfigStep(AssetUpdate update)
{
    internal StaticConfig? _staticConfig;

    /// <summary>
    /// On success the CDN roots are set up and <paramref name="onFinish"/> runs; every failure gives
    /// <paramref name="onError"/> the network error text. The text is saved only once it reads, so a garbage
    /// answer never replaces the last good copy.
    /// </summary>
    public void LoadStaticConfig(bool isTestHttpRoot, Action onFinish, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        ArgumentNullException.ThrowIfNull(onError);
        if (AssetUpdate.DeveloperOverride is { cndUrls: { Length: > 0 } text })
        {
            GameDebug.Log("andriod 已经下载过不再重新获取");
            ProcessStaticConfig(text, onFinish, onError);
            return;
        }
        var platform = GameSetting.Channel == GameSetting.VoroChannel ? GameSetting.PlatformTypeNameForVoro : GameSetting.PlatformTypeName;
        GameSetting.CONFIG_SERVER = (isTestHttpRoot ? GameSetting.TestHttpRoot : GameSetting.HttpRoot) + "/" + GameSetting.ResDir + "/" + platform;
        GameDebug.Log("LoadStaticConfig GameSetting.CONFIG_SERVER:" + GameSetting.CONFIG_SERVER);
        LoadStaticConfig(GameResPath.STATICCONFIG_FILE, onFinish, onError);
    }

    public void LoadStaticConfig(string configName, Action onLoadFinish, Action<string> onError)
    {
        var url = UpdateUrls.StaticConfig(GameSetting.CONFIG_SERVER, configName);
        GameDebug.Log("LoadStaticConfig url= " + url);
        if (!AssetUpdate.Trusted(url))
        {
            onError(AssetUpdate.NetworkErrorText);
            return;
        }
        bool answered = false;
        bool started = HttpController.Instance.DownLoad(url, body =>
        {
            answered = true;
            var text = body.ToEncodingString();
            if (string.IsNullOrEmpty(text))
            {
                GameDebug.LogError("加载游戏配置信息失败");
                onError(AssetUpdate.NetworkErrorText);
                return;
            }
            ProcessStaticConfig(text, onLoadFinish, onError);
        }, null, e =>
        {
            answered = true;
            GameDebug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}加载出错，请重试", url));
            onError(AssetUpdate.NetworkErrorText);
        }, false, SimpleWWW.ConnectionType.Short_Connect);
        // Refused before any request (no transport): the caller still needs its answer.
        if (!started && !answered) onError(AssetUpdate.NetworkErrorText);
    }

    /// <summary>The saved static configuration, or null when there is none or it does not read.</summary>
    public static StaticConfig? ReadLocalStaticConfig()
    {
        var path = AssetUpdate.PersistentPath(GameResPath.STATICCONFIG_FILE);
        return SavedRecord.ReadJson<StaticConfig>(path, false);
    }

    private void ProcessStaticConfig(string text, Action onFinish, Action<string> onError)
    {
        var record = JsonHelper.ToObject<StaticConfig>(text);
        if (record is null)
        {
            GameDebug.LogError("加载游戏配置信息失败");
            onError(AssetUpdate.NetworkErrorText);
            return;
        }
        AssetUpdate.Guarded("Save staticconfig", () => FileHelper.WriteAllBytes(AssetUpdate.PersistentPath(GameResPath.STATICCONFIG_FILE), Encoding.UTF8.GetBytes(text)));
        _staticConfig = record;
        GameSetting.SetupServerUrlConfig(record);
        update.Setup(GameSetting.PlatformResPathList);
        onFinish();
    }
}
