using System.Collections;
using System.Text;
using Morva.Host.Core;
using Morva.Host.Network;

namespace Morva.Host.Assets;

public sealed partial class AssetUpdate
{
    /// <summary>
    /// Fetches the static configuration from the (test) HTTP root, or takes the developer override's text. On
    /// success the CDN roots are set up and <paramref name="onFinish"/> runs; every failure gives
    /// <paramref name="onError"/> the network error text. The text is saved only once it reads, so a garbage
    /// answer never replaces the last good copy.
    /// </summary>
    public void LoadStaticConfig(bool isTestHttpRoot, Action onFinish, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        ArgumentNullException.ThrowIfNull(onError);
        if (DeveloperOverride is { cndUrls: { Length: > 0 } text })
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
        if (!Trusted(url))
        {
            onError(NetworkErrorText);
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
                onError(NetworkErrorText);
                return;
            }
            ProcessStaticConfig(text, onLoadFinish, onError);
        }, null, e =>
        {
            answered = true;
            GameDebug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}加载出错，请重试", url));
            onError(NetworkErrorText);
        }, false, SimpleWWW.ConnectionType.Short_Connect);
        // Refused before any request (no transport): the caller still needs its answer.
        if (!started && !answered) onError(NetworkErrorText);
    }

    private void ProcessStaticConfig(string text, Action onFinish, Action<string> onError)
    {
        var record = JsonHelper.ToObject<StaticConfig>(text);
        if (record is null)
        {
            GameDebug.LogError("加载游戏配置信息失败");
            onError(NetworkErrorText);
            return;
        }
        Guarded("Save staticconfig", () => FileHelper.WriteAllBytes(PersistentPath(GameResPath.STATICCONFIG_FILE), Encoding.UTF8.GetBytes(text)));
        _staticConfig = record;
        GameSetting.SetupServerUrlConfig(record);
        Setup(GameSetting.PlatformResPathList);
        onFinish();
    }
}
