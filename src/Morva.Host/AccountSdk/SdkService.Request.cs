using Morva.Host.Core;
using Morva.Host.Network;

namespace Morva.Host.AccountSdk;

public static partial class SdkService
{
    /// <summary>
    /// One GET whose answer text (null on failure) goes to <paramref name="downLoadFinishCallBack"/> exactly
    /// once, normally in a later frame. A cached text answers at once when <paramref name="refresh"/> is false.
    /// An address that is neither https nor on this machine is refused: passwords and sessions travel in the query.
    /// </summary>
    public static void RequestJson(string url, string jsonName, string tips, Action<string?>? downLoadFinishCallBack, bool needLock, bool refresh,
        IReadOnlyDictionary<string, string>? headers)
    {
        if (!refresh && _jsonDics.TryGetValue(jsonName, out var cached))
        {
            downLoadFinishCallBack?.Invoke(cached);
            return;
        }
        var logged = LogRedactor.Url(url);
        GameDebuger.Log("2 RequestJson " + logged);
        if (!Trusted(url))
        {
            downLoadFinishCallBack?.Invoke(null);
            return;
        }
        if (needLock)
        {
            GameDebuger.Log("2222222222 RequestJson " + logged);
            BusyShow(tips);
        }
        bool answered = false;
        void Finish(string? text)
        {
            if (answered) return;
            answered = true;
            if (needLock) BusyStop(tips);
            downLoadFinishCallBack?.Invoke(text);
        }
        bool started = HttpController.Instance.DownLoad(url, body =>
        {
            var text = body.ToUTF8String();
            _jsonDics[jsonName] = text;
            GameDebuger.Log("下载成功");
            GameDebuger.Log(LogRedactor.Answer(text));
            Finish(text);
        }, null, error =>
        {
            GameDebuger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "RequestJson url={0} error={1}", logged, error.Message));
            Finish(null);
        }, false, SimpleWWW.ConnectionType.Short_Connect, headers);
        // Without a transport the download service calls nobody back; the caller still gets its one answer.
        if (!started) Finish(null);
    }

    private static bool Trusted(string url)
    {
        if (NetworkUrl.IsTrusted(url)) return true;
        GameDebuger.LogError("RequestJson refused " + NetworkUrl.WithoutQuery(url) + ": the account server must be https (or this machine)");
        return false;
    }

    private static void BusyShow(string tips) => SdkLoadingTipController.Show(tips, true, true, 0);

    private static void BusyStop(string tips) => SdkLoadingTipController.Stop(tips);
}
