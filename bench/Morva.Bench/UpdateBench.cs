/*
 * Times the download of one patch of 500 files three ways from a loopback HTTP server: through
 * AssetUpdate, with HttpClient into memory, and with HttpClient to disk plus a file system sync.
 * Run builds the bundles from a seeded generator, registers them on the server under the names
 * their manifest entries give, then measures the three sides in turn and prints best times and
 * ratios. Ours has to step the frame loop on the calling thread until the completion callback
 * fires, while Plain and Durable block on their tasks. Paths and log share one temporary
 * directory, deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Morva.DevServers;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Render;

namespace Morva.Bench;

/// <summary>
/// The bundle patch download from a loopback CDN (five at a time, digest and size checks, streamed to a temporary
/// file and renamed) against the same files fetched with HttpClient into memory, five at a time, unchecked.
/// Prints one line.
/// </summary>
public sealed class UpdateBench : IBench
{
    private const int Files = 500;
    private const string RootPath = "/cdn/gameres/android";

    public string Name => "update";

    /// <summary>
    /// Answers each path question with the same folder, so files placed through these paths land in
    /// the temporary directory that Run removes.
    /// </summary>
    private sealed class Source(string persistent) : IDataLocationSource
    {
        public bool IsAndroid => false;
        public bool IsWindows => false;
        public bool IsEditor => false;
        public string DataPath => persistent;
        public string PersistentDataPath => persistent;
        public string StreamingAssetsPath => persistent;
        public string GetAndroidInternalPersistencePath() => persistent;
    }

    private sealed class QuietConsole : ILogConsole
    {
        public void Log(string text, EngineObject? context) { }
        public void LogWarning(string text, EngineObject? context) { }
        public void LogError(string text, EngineObject? context) { }
        public void LogException(Exception e, EngineObject? context) { }
    }

    private sealed class NoRender : IFrameRenderer
    {
        public void Render(IWindowBackend window) { }
    }

    public void Run(string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("morva-bench-update-");
        GameResPath.Source = new Source(dir.FullName);
        // The log files stay on, as in the app; the console would print over the one result line.
        GameDebug.Redirect(Path.Combine(dir.FullName, "log"), new QuietConsole());
        var server = HttpFileServer.Start();
        try
        {
            // The fixed seed gives the same sizes and bytes on each run, so results can be
            // compared between runs.
            var random = new Random(7);
            var next = new ResConfig { Version = 2 };
            long total = 0;
            for (int i = 0; i < Files; i++)
            {
                // Bundle sizes spread from a few kB to about 200 kB, as in a game's patch.
                var body = new byte[4096 + random.Next(200_000)];
                random.NextBytes(body);
                // CRC is just a distinct number here, not a checksum of the body, whereas MD5 and
                // size are computed from the real bytes and must match what the server sends.
                var info = new ResInfo { bundleName = "group" + (i % 10) + "/b" + i, CRC = (uint)i + 1, MD5 = MD5Hashing.HashBytes(body), size = body.Length };
                next.Manifest[info.bundleName] = info;
                // The served path has to agree with what GetRemotePath builds: for i = 12 it ends
                // in "/res/group2/b12_13".
                server.AddFile(RootPath + "/res/" + info.bundleName + "_" + info.CRC, body);
                total += body.Length;
            }
            var urls = next.Manifest.Values.Select(i => i.GetRemotePath(server.Url(RootPath) + "/res")).ToArray();

            var loop = FrameLoop.Start(new HeadlessWindowBackend(), new ManualClock());
            loop.Renderer = new NoRender();
            AndroidAPI.Setup();
            var update = AssetUpdate.CreateInstance();
            update.Setup(new List<string> { server.Url(RootPath) });
            // An error reported by the updater becomes an exception, so a failed download cannot
            // pass for a fast one.
            update.SetLogHanlder(_ => { }, e => throw new InvalidOperationException(e));

            using var client = new HttpClient();
            double ours = double.MaxValue, plain = double.MaxValue, durable = double.MaxValue;
            var floor = Directory.CreateDirectory(Path.Combine(dir.FullName, "durable")).FullName;
            for (int round = 0; round < 4; round++)
            {
                // The first round warms every side up and is not counted.
                double o = Ours(update, loop, next), p = Plain(client, urls), d = Durable(client, urls, floor);
                if (round == 0) continue;
                // Each side keeps its own minimum of the three counted rounds, so a printed ratio
                // may pair times from different rounds. A ratio below 1 means the updater was
                // faster.
                ours = Math.Min(ours, o);
                plain = Math.Min(plain, p);
                durable = Math.Min(durable, d);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"update_download files={Files} mb={total / 1048576.0:F1} ours_ms={ours:F0} plain_ms={plain:F0} durable_ms={durable:F0} ratio={ours / plain:F2} ratio_durable={ours / durable:F2}"));
        }
        finally
        {
            server.DisposeAsync().AsTask().Wait();
            dir.Delete(true);
        }
    }

    private static double Ours(AssetUpdate update, FrameLoop loop, ResConfig next)
    {
        // Removing the bundles of the previous round and going back to an empty version 1 makes
        // each round start from the same state; this and the patch calculation stay outside the
        // timed part.
        if (Directory.Exists(GameResPath.bundleRoot)) Directory.Delete(GameResPath.bundleRoot, true);
        update._curResConfig = new ResConfig { Version = 1 };
        var patch = AssetUpdate.GeneratePatchInfo(update._curResConfig, next)!;
        bool done = false;
        var watch = Stopwatch.StartNew();
        update.StartDownloadRes(patch, () => done = true);
        while (!done)
        {
            // The step is told that 1/60 s passed, but nothing waits that long; Sleep(0) merely
            // offers the processor to other threads between steps.
            loop.Step(1.0 / 60);
            Thread.Sleep(0);
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// The floor a durable download cannot beat: the same files five at a time, each streamed to its own
    /// file, then one sync of the file system at the end.
    /// </summary>
    private static double Durable(HttpClient client, string[] urls, string folder)
    {
        // Old files go before the clock starts, so each round creates its files anew.
        foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
        var watch = Stopwatch.StartNew();
        using var gate = new SemaphoreSlim(AssetUpdate.MAX_DOWNLOADCOUNT);
        var tasks = urls.Select(async (url, i) =>
        {
            await gate.WaitAsync();
            try
            {
                await using var body = await client.GetStreamAsync(url);
                await using var file = new FileStream(Path.Combine(folder, i.ToString(CultureInfo.InvariantCulture)), FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true);
                await body.CopyToAsync(file);
            }
            finally { gate.Release(); }
        }).ToArray();
        // All writes must be complete before the sync, or it could miss data; the gate is also
        // still in use until then.
        Task.WaitAll(tasks);
        // File "0" only tells syncfs which file system to flush, so at least one URL is needed.
        // The time is read afterwards and includes the flush.
        using (var any = File.OpenHandle(Path.Combine(folder, "0")))
            if (syncfs((int)any.DangerousGetHandle()) != 0) throw new IOException("syncfs failed");
        return watch.Elapsed.TotalMilliseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);

    private static double Plain(HttpClient client, string[] urls)
    {
        var watch = Stopwatch.StartNew();
        using var gate = new SemaphoreSlim(AssetUpdate.MAX_DOWNLOADCOUNT);
        // ToArray starts all the tasks at once and the gate lets MAX_DOWNLOADCOUNT of them fetch
        // at a time.
        var tasks = urls.Select(async url =>
        {
            await gate.WaitAsync();
            try { return (await client.GetByteArrayAsync(url)).Length; }
            finally { gate.Release(); }
        }).ToArray();
        Task.WaitAll(tasks);
        return watch.Elapsed.TotalMilliseconds;
    }
}
