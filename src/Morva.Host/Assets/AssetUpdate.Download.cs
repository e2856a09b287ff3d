using System.Collections;
using System.Globalization;
using System.Text;
using Morva.Engine;
using Morva.Host.Core;


namespace Morva.Host.Assets;

public sealed partial class AssetUpdate
{
    public const string Md5MismatchFormat = "url:{0} MD5值不匹配\n{1}|{2}";

    /// <summary>
    /// A GET through the engine request with up to <paramref name="maxRetry"/> attempts <paramref name="retryDelay"/>
    /// seconds apart. No answer, or an answer outside 200-299, is a failed attempt; a body that begins with
    /// "&lt;html&gt;" fails at once. After the last attempt "Load url error:{url}" goes to <paramref name="onError"/>
    /// (or the error log). The request is released after the callback returns. Main thread.
    /// </summary>
    public Coroutine? DownloadByVexilWebRequest(string url, Action<WWW> onFinish, Action<string>? onError, int maxRetry = MAX_RETRYCOUNT, float retryDelay = RetryDelay) =>
        StartCoroutine(DownloadRoutine(url, onFinish, onError, maxRetry, retryDelay));

    internal IEnumerator DownloadRoutine(string url, Action<WWW> onFinish, Action<string>? onError, int maxRetry = MAX_RETRYCOUNT, float retryDelay = RetryDelay)
    {
        GameDebug.Log("DownloadByVexilWebRequest  " + url);
        if (!Trusted(url))
        {
            Fail(url, onError);
            yield break;
        }
        for (int attempt = 1; ; attempt++)
        {
            var request = WWW.Get(url, redirectCheck: static hop => Network.NetworkUrl.IsTrusted(hop.AbsoluteUri));
            yield return request;
            using (request)
            {
                bool answered = !request.isNetworkError && !request.isHttpError;
                if (answered && StartsWithHtml(request.bytes))
                {
                    Fail(url, onError);
                    yield break;
                }
                if (answered)
                {
                    onFinish(request);
                    yield break;
                }
            }
            if (attempt >= maxRetry)
            {
                Fail(url, onError);
                yield break;
            }
            GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "Try again Link url : {0} , time : {1}", url, attempt));
            yield return new WaitForSecondsRealtime(retryDelay);
        }
    }

    /// <summary>
    /// The legacy request with attempts: a failure is a non-empty error text; the "&lt;html&gt;" rule applies only
    /// with <paramref name="converText"/>. An empty URL gives "LoadFileByWWW:url is null" and starts nothing.
    /// </summary>
    public Coroutine? LoadFileByWWW(string url, Action<WWW> onFinish, Action<string>? onError, int maxRetry = MAX_RETRYCOUNT, float retryDelay = RetryDelay, bool converText = false)
    {
        if (string.IsNullOrEmpty(url))
        {
            Report(onError, "LoadFileByWWW:url is null");
            return null;
        }
        return StartCoroutine(LoadFileRoutine(url, onFinish, onError, maxRetry, retryDelay, converText));
    }

    internal IEnumerator LoadFileRoutine(string url, Action<WWW> onFinish, Action<string>? onError, int maxRetry, float retryDelay, bool converText)
    {
        for (int attempt = 1; ; attempt++)
        {
            var request = WWW.Get(url);
            yield return request;
            using (request)
            {
                if (string.IsNullOrEmpty(request.error))
                {
                    if (converText && StartsWithHtml(request.bytes))
                    {
                        Fail(url, onError);
                        yield break;
                    }
                    onFinish(request);
                    yield break;
                }
            }
            if (attempt >= maxRetry)
            {
                Fail(url, onError);
                yield break;
            }
            GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "Try again Link url : {0} , time : {1}", url, attempt));
            yield return new WaitForSecondsRealtime(retryDelay);
        }
    }

    /// <summary>The outcome of <see cref="DownloadFileRoutine"/>: a finished download (not yet committed), or the final error.</summary>
    internal sealed class FileResult
    {
        public UpdateDownload? Download;
        public string? Error;
        public bool WriteFailed;
        internal UpdateDownload? Attempt;
        internal bool Ended;

        /// <summary>Still using the network: an attempt whose body has not all arrived, or a wait before the next one.</summary>
        public bool OnNetwork => !Ended && !(Attempt?.isTransferred ?? false);
    }

    /// <summary>
    /// A download streamed into a temporary file for <paramref name="targetPath"/>, with the same attempts and
    /// failure rules as <see cref="DownloadByVexilWebRequest"/>. A local write failure is not retried.
    /// </summary>
    internal IEnumerator DownloadFileRoutine(string url, string targetPath, FileResult result, bool durable = true, int maxRetry = MAX_RETRYCOUNT, float retryDelay = RetryDelay)
    {
        try
        {
            GameDebug.Log("DownloadByVexilWebRequest  " + url);
            if (!Trusted(url))
            {
                result.Error = FinalError(url);
                yield break;
            }
            for (int attempt = 1; ; attempt++)
            {
                var download = result.Attempt = UpdateDownload.Start(url, targetPath, durable);
                yield return download;
                if (download.Succeeded)
                {
                    result.Download = download;
                    yield break;
                }
                if (download.isWriteError)
                {
                    result.WriteFailed = true;
                    result.Error = download.error;
                    yield break;
                }
                if (download.isHtml || attempt >= maxRetry)
                {
                    result.Error = FinalError(url);
                    yield break;
                }
                // The wait before the next attempt still holds the caller's place among the downloads.
                result.Attempt = null;
                GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "Try again Link url : {0} , time : {1}", url, attempt));
                yield return new WaitForSecondsRealtime(retryDelay);
            }
        }
        finally
        {
            result.Ended = true;
        }
    }

    /// <summary>Refuses, with a logged error, a peer the update must not take content from.</summary>
    internal static bool Trusted(string url)
    {
        if (Network.NetworkUrl.IsTrusted(url)) return true;
        GameDebug.LogError("Update refused " + Network.NetworkUrl.WithoutQuery(url) + ": only HTTPS servers (or this machine) are trusted");
        return false;
    }

    private static string FinalError(string url) => string.Format(CultureInfo.InvariantCulture, "Load url error:{0}", url);

    private static void Fail(string url, Action<string>? onError) => Report(onError, FinalError(url));

    private static void Report(Action<string>? onError, string text)
    {
        if (onError is not null) onError(text);
        else GameDebug.LogError(text);
    }

    /// <summary>Null when the body matches its entry: by MD5, or by size when the entry carries no digest.</summary>
    internal static string? CheckDigest(ResInfo info, UpdateDownload download, string url)
    {
        if (!string.IsNullOrEmpty(info.MD5))
            return download.MD5 == info.MD5 ? null : string.Format(CultureInfo.InvariantCulture, Md5MismatchFormat, url, info.MD5, download.MD5);
        return download.bytesDownloaded == info.size ? null
            : string.Format(CultureInfo.InvariantCulture, "url:{0} size {1}|{2}", url, info.size, download.bytesDownloaded);
    }

    /// <summary>The file's MD5, or "" when it cannot be read.</summary>
    internal static string SafeHashFile(string path)
    {
        try { return MD5Hashing.HashFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    private static readonly byte[] HtmlStart = Encoding.ASCII.GetBytes("<html>");

    private static bool StartsWithHtml(byte[]? body)
    {
        if (body is null) return false;
        var span = body.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return span.StartsWith(HtmlStart);
    }
}
