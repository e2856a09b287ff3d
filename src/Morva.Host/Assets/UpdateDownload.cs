using System.Buffers;
using System.Net;
using System.Security.Cryptography;
using System.Threading.Channels;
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
        // Every hop must be a peer the update may take content from, so redirects are followed by hand.
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        MaxConnectionsPerServer = 16,
    }) { Timeout = Timeout.InfiniteTimeSpan };

    // A transfer that stops sending for this long has failed.
    internal static TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(20);

    private static readonly byte[] HtmlStart = "<html>"u8.ToArray();

    private volatile bool _done;
    private volatile bool _transferred;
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
    /// <summary>The whole body arrived (no attempt again will follow); the file may still be finishing.</summary>
    public bool isTransferred => _transferred;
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

    private const int MaxRedirects = 10;

    /// <summary>The answer after at most ten redirects, each to a trusted peer; a hop elsewhere throws, naming it.</summary>
    private static async Task<HttpResponseMessage> GetTrusted(string url, CancellationToken token)
    {
        var target = new Uri(url);
        for (int hop = 0; ; hop++)
        {
            var response = await Client.GetAsync(target, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (hop == MaxRedirects || status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
                return response;
            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(target, location);
            if (!Network.NetworkUrl.IsTrusted(next.AbsoluteUri))
                throw new HttpRequestException("redirect to " + next.GetLeftPart(UriPartial.Path) + " refused: only HTTPS servers (or this machine) are trusted");
            target = next;
        }
    }

    private async Task Run()
    {
        using var stall = new CancellationTokenSource();
        FileStream? file = null;
        try
        {
            stall.CancelAfter(StallTimeout);
            var answer = GetTrusted(url, stall.Token);
            // The temporary file is made while the request is on its way.
            FileStream target;
            try { target = file = Local(() => UpdateFiles.OpenTemp(TempPath)); }
            catch
            {
                stall.Cancel();
                Abandon(answer);
                throw;
            }
            using var response = await answer.ConfigureAwait(false);
            responseCode = (int)response.StatusCode;
            if (responseCode is < 200 or > 299)
            {
                error = "HTTP/1.1 " + responseCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;
                return;
            }
            if (response.Content.Headers.ContentLength is long expected) Local(() => { UpdateFiles.Reserve(target, expected); return target; });
            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            await Receive(body, target, md5, stall).ConfigureAwait(false);
            Local(() => { target.Flush(flushToDisk: _durable); return target; });
            if (!_durable) UpdateFiles.StartWriteBack(target);
            target.Dispose();
            file = null;
            if (isHtml)
            {
                error = "the answer is an HTML page";
                return;
            }
            MD5 = Convert.ToHexString(md5.GetHashAndReset());
        }
        catch (WriteFailure e)
        {
            isWriteError = true;
            error = e.InnerException!.Message;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            error = e is OperationCanceledException ? "the transfer stalled" : e.Message;
            isNetworkError = true;
        }
        finally
        {
            file?.Dispose();
            if (error is not null) Discard();
            _done = true;
        }
    }

    // A request no one waits for any more: its answer, if one comes, is released and its failure observed.
    private static void Abandon(Task<HttpResponseMessage> answer) =>
        _ = answer.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); else _ = t.Exception; }, TaskScheduler.Default);

    /// <summary>
    /// Copies the body into the file, hashing it on the way. Reading runs ahead of hashing and writing by up to
    /// <see cref="ChunksAhead"/> chunks, so the network part ends about when the last byte arrives.
    /// </summary>
    private async Task Receive(Stream body, FileStream file, IncrementalHash md5, CancellationTokenSource stall)
    {
        var chunks = System.Threading.Channels.Channel.CreateBounded<(byte[] Buffer, int Length)>(new BoundedChannelOptions(ChunksAhead) { SingleReader = true, SingleWriter = true });
        var consumer = Task.Run(() => Consume(chunks, file, md5));
        var head = new byte[HtmlStart.Length];
        int headLength = 0;
        try
        {
            while (!consumer.IsCompleted)
            {
                var buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
                int n;
                try { n = await body.ReadAsync(buffer.AsMemory(0, ChunkBytes), stall.Token).ConfigureAwait(false); }
                catch
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    throw;
                }
                if (n == 0)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    _transferred = true;
                    break;
                }
                stall.CancelAfter(StallTimeout);
                if (headLength < head.Length)
                {
                    int take = Math.Min(n, head.Length - headLength);
                    buffer.AsSpan(0, take).CopyTo(head.AsSpan(headLength));
                    headLength += take;
                }
                // A consumer that failed takes nothing more; its failure surfaces below.
                if (!await chunks.Writer.WaitToWriteAsync(stall.Token).ConfigureAwait(false) || !chunks.Writer.TryWrite((buffer, n)))
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    break;
                }
            }
        }
        finally
        {
            chunks.Writer.TryComplete();
            try { await consumer.ConfigureAwait(false); }
            finally
            {
                // Chunks left behind by a failure go back to the pool.
                while (chunks.Reader.TryRead(out var left)) ArrayPool<byte>.Shared.Return(left.Buffer);
            }
        }
        isHtml = headLength == head.Length && head.AsSpan().SequenceEqual(HtmlStart);
    }

    private async Task Consume(Channel<(byte[] Buffer, int Length)> channel, FileStream file, IncrementalHash md5)
    {
        try { await ConsumeAll(channel.Reader, file, md5).ConfigureAwait(false); }
        catch
        {
            // The reader must not wait for room that will never come.
            channel.Writer.TryComplete();
            throw;
        }
    }

    private async Task ConsumeAll(ChannelReader<(byte[] Buffer, int Length)> chunks, FileStream file, IncrementalHash md5)
    {
        while (await chunks.WaitToReadAsync().ConfigureAwait(false))
        {
            while (chunks.TryRead(out var chunk))
            {
                try
                {
                    md5.AppendData(chunk.Buffer, 0, chunk.Length);
                    try { file.Write(chunk.Buffer, 0, chunk.Length); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new WriteFailure(e); }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(chunk.Buffer);
                }
                Interlocked.Add(ref _received, chunk.Length);
            }
        }
    }

    private const int ChunksAhead = 4;

    // Large enough that a typical bundle arrives in a few reads.
    private const int ChunkBytes = 128 * 1024;

    private static T Local<T>(Func<T> action)
    {
        try { return action(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new WriteFailure(e); }
    }

    private sealed class WriteFailure(Exception inner) : Exception(inner.Message, inner);
}
