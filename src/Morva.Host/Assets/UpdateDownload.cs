using System.Net;
using System.Security.Cryptography;
using Morva.Engine;

namespace Morva.Host.Assets;

/// <summary>
/// One GET streamed straight into a temporary file beside its target, its MD5 computed on the way, so a big
/// bundle is never held in memory. The transfer runs on a worker; the main thread polls <see cref="isDone"/>
/// (or yields the download in a routine), checks the digest and then calls <see cref="Commit"/> or <see cref="Discard"/>.
/// </summary>
public sealed class UpdateDownload : CustomYieldInstruction
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        MaxConnectionsPerServer = 16,
    }) { Timeout = Timeout.InfiniteTimeSpan };

    // A transfer that stops sending for this long has failed.
    internal static TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(20);

    private static readonly byte[] HtmlStart = "<html>"u8.ToArray();

    private volatile bool _done;
    private long _received;

    private readonly bool _durable;

    private UpdateDownload(string url, string target, bool durable)
    {
        this.url = url;
        _durable = durable;
        TargetPath = target;
        TempPath = UpdateFiles.TempPathFor(target);
    }

    public string url { get; }
    public string TargetPath { get; }
    public string TempPath { get; }

    public bool isDone => _done;
    public override bool keepWaiting => !_done;

    /// <summary>No answer arrived (connection, name or transfer failure).</summary>
    public bool isNetworkError { get; private set; }
    /// <summary>The body could not be written to the local disk: not a reason to try the network again.</summary>
    public bool isWriteError { get; private set; }
    /// <summary>The HTTP status; 0 without an answer.</summary>
    public int responseCode { get; private set; }
    /// <summary>The body began with "&lt;html&gt;": an error page in place of the file.</summary>
    public bool isHtml { get; private set; }
    public string? error { get; private set; }
    /// <summary>Upper-case hex MD5 of the body, once done without error.</summary>
    public string MD5 { get; private set; } = "";
    public long bytesDownloaded => Interlocked.Read(ref _received);

    public bool Succeeded => _done && error is null;

    /// <summary>
    /// Starts the GET into a temporary file for <paramref name="targetPath"/>. With <paramref name="durable"/> the file
    /// is flushed to the disk before it counts as done; without, the caller syncs a batch of files at once
    /// (<see cref="UpdateFiles.SyncFileSystem"/>) before a record names them. Any thread.
    /// </summary>
    public static UpdateDownload Start(string url, string targetPath, bool durable = true)
    {
        var d = new UpdateDownload(url, targetPath, durable);
        _ = Task.Run(d.Run);
        return d;
    }

    /// <summary>Renames the finished temporary file over the target. Throws on an IO failure (the temporary file is removed).</summary>
    public void Commit()
    {
        if (!Succeeded) throw new InvalidOperationException("only a finished download can be committed");
        UpdateFiles.Commit(TempPath, TargetPath);
    }

    /// <summary>Opens the finished temporary file for reading (an archive to extract).</summary>
    public FileStream OpenRead() => new(TempPath, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);

    public void Discard() => UpdateFiles.TryDelete(TempPath);

    private async Task Run()
    {
        using var stall = new CancellationTokenSource();
        try
        {
            stall.CancelAfter(StallTimeout);
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            responseCode = (int)response.StatusCode;
            if (responseCode is < 200 or > 299)
            {
                error = "HTTP/1.1 " + responseCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var buffer = new byte[64 * 1024];
            var head = new byte[HtmlStart.Length];
            int headLength = 0;
            long expected = response.Content.Headers.ContentLength ?? 0;
            using (var file = Local(() => UpdateFiles.OpenTemp(TempPath, expected)))
            {
                int n;
                while ((n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false)) > 0)
                {
                    stall.CancelAfter(StallTimeout);
                    if (headLength < head.Length)
                    {
                        int take = Math.Min(n, head.Length - headLength);
                        buffer.AsSpan(0, take).CopyTo(head.AsSpan(headLength));
                        headLength += take;
                    }
                    md5.AppendData(buffer, 0, n);
                    // Already on a worker: a plain write saves the hop an async write of a synchronous file makes.
                    try { file.Write(buffer, 0, n); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new WriteFailure(e); }
                    Interlocked.Add(ref _received, n);
                }
                Local(() => { file.Flush(flushToDisk: _durable); return file; });
            }
            if (headLength == head.Length && head.AsSpan().SequenceEqual(HtmlStart))
            {
                isHtml = true;
                error = "the answer is an HTML page";
                Discard();
                return;
            }
            MD5 = Convert.ToHexString(md5.GetHashAndReset());
        }
        catch (WriteFailure e)
        {
            isWriteError = true;
            error = e.InnerException!.Message;
            Discard();
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            error = e is OperationCanceledException ? "the transfer stalled" : e.Message;
            isNetworkError = true;
            Discard();
        }
        finally
        {
            _done = true;
        }
    }

    private static T Local<T>(Func<T> action)
    {
        try { return action(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new WriteFailure(e); }
    }

    private sealed class WriteFailure(Exception inner) : Exception(inner.Message, inner);
}
