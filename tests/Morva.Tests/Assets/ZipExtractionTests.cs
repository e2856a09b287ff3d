/*
 * Exercises archive extraction through ZipManager and, beneath it, ZipProxy, using small archives
 * built in memory. Extraction runs beside the test thread, so tests that extract through the
 * manager start it, queue a job and then pump engine frames in WaitAll until a callback has been
 * seen. ZipProxy keeps its jobs and its size bound in static members, so a test has to let its
 * jobs finish and restore the bound before the next one starts.
 */
using System.IO.Compression;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Tests.Engine;
using Morva.Tests.Engine.Store;

namespace Morva.Tests.Assets;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, so they cannot disturb each other's
/// static job list or log.
/// </summary>
[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public class ZipExtractionTests
{
    /// <summary>
    /// Null data makes an entry without content, used for folder names such as ui/. The inner using
    /// block must end before ToArray, because ZipArchive writes its central directory when it is
    /// disposed.
    /// </summary>
    private static byte[] Archive(params (string Name, byte[]? Data)[] entries)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var e = zip.CreateEntry(name, CompressionLevel.Optimal);
                if (data is null) continue;
                using var s = e.Open();
                s.Write(data);
            }
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Alternates a short sleep, which gives the extraction time, with one engine frame, which lets
    /// the manager report. After 2000 turns, about four seconds or more, it gives up and the final
    /// assert fails the test instead of hanging.
    /// </summary>
    private static void WaitAll(EngineRun run, Func<bool> until)
    {
        for (int i = 0; i < 2000 && !until(); i++)
        {
            Thread.Sleep(2);
            run.Frame(0.05);
        }
        Assert.True(until());
    }

    [Fact]
    public void Files_are_written_folders_count_and_both_jobs_are_reported_once()
    {
        using var run = new EngineRun();
        using var dir = new TempFolder();
        var zip = Path.Combine(dir.Path, "a.zip");
        File.WriteAllBytes(zip, Archive(("ui/", null), ("ui/a_1", "aa"u8.ToArray()), ("ui/b_2", new byte[5000]), ("top.txt", "t"u8.ToArray())));
        var manager = ZipManager.Instance!;
        manager.StarWork();
        var finished = new List<string>();

        ZipProxy? first = null;
        first = manager.Extract(zip, Path.Combine(dir.Path, "out"), p => finished.Add("file"), e => finished.Add("error " + e.Message));
        manager.Extract("cdn-url", Path.Combine(dir.Path, "out2"), new MemoryStream(File.ReadAllBytes(zip)), p => finished.Add("stream"), null);
        WaitAll(run, () => finished.Count == 2);

        // The two jobs may end in either order, so the names are sorted first.
        Assert.Equal(new[] { "file", "stream" }, finished.Order());
        Assert.Equal(1f, first.Progress);
        Assert.Equal(new[] { "top.txt", "ui/a_1", "ui/b_2" },
            Directory.GetFiles(Path.Combine(dir.Path, "out"), "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(Path.Combine(dir.Path, "out"), f).Replace('\\', '/')).Order());
        Assert.False(manager.HasTask);
        manager.StopWork();
    }

    /// <summary>
    /// The bad entry comes second, so ok.txt shows that earlier entries stay. The search begins at
    /// the temporary folder, two levels above the output, because ../evil.txt would land in
    /// gameres. Backslash and drive forms are refused as well, even where the platform treats them
    /// as ordinary name characters.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("ui/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    [InlineData("ui\\evil.txt")]
    [InlineData("C:evil.txt")]
    public void Entries_that_leave_the_output_folder_fail_the_job_and_leave_no_partial_file(string name)
    {
        using var run = new EngineRun();
        using var dir = new TempFolder();
        var output = Path.Combine(dir.Path, "gameres", "ui");
        Exception? failure = null;
        var manager = ZipManager.Instance!;
        manager.StarWork();

        manager.Extract("x", output, new MemoryStream(Archive(("ok.txt", "1"u8.ToArray()), (name, "2"u8.ToArray()))), _ => { }, e => failure = e);
        WaitAll(run, () => failure is not null);

        Assert.IsType<InvalidDataException>(failure);
        Assert.Equal(new[] { "ok.txt" }, Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        Assert.False(manager.HasTask);
    }

    [Fact]
    public void A_sibling_folder_with_the_same_prefix_is_outside()
    {
        // ../ui2/x resolves to /data/gameres/ui2/x, which starts with the text /data/gameres/ui,
        // so a bare prefix comparison would let it through.
        var root = ZipEntryPaths.Root("/data/gameres/ui");
        Assert.Throws<InvalidDataException>(() => ZipEntryPaths.Resolve(root, "../ui2/x"));
        Assert.EndsWith("/gameres/ui/a/x", ZipEntryPaths.Resolve(root, "a/x"));
    }

    [Fact]
    public void An_archive_that_expands_past_its_bound_or_cannot_be_opened_reaches_the_error_callback()
    {
        using var run = new EngineRun();
        using var dir = new TempFolder();
        var errors = new List<Exception>();
        var manager = ZipManager.Instance!;
        manager.StarWork();
        long bound = ZipProxy.MaxExtractedBytes;
        // The bound drops to 2 MiB and the entry holds 4 MiB of zeros. The wait stays inside the
        // try because the job may still be running when Extract returns, and it must not meet the
        // restored bound.
        ZipProxy.MaxExtractedBytes = 2 << 20;
        try
        {
            manager.Extract("bomb", dir.Path, new MemoryStream(Archive(("zeros", new byte[4 << 20]))), _ => { }, errors.Add);
            WaitAll(run, () => errors.Count == 1);
        }
        finally { ZipProxy.MaxExtractedBytes = bound; }
        manager.Extract(Path.Combine(dir.Path, "missing.zip"), dir.Path, _ => { }, errors.Add);
        File.WriteAllText(Path.Combine(dir.Path, "garbage.zip"), "not a zip");
        manager.Extract(Path.Combine(dir.Path, "garbage.zip"), dir.Path, _ => { }, errors.Add);
        WaitAll(run, () => errors.Count == 3);

        Assert.Contains("beyond the bound", errors[0].Message);
        Assert.False(File.Exists(Path.Combine(dir.Path, "zeros")));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.part"));
        Assert.False(ZipProxy.HasTask());
    }

    [Fact]
    public void A_bundle_that_compresses_far_better_than_sixteen_to_one_installs()
    {
        using var run = new EngineRun();
        using var dir = new TempFolder();
        // 23 bytes repeated 200,000 times give 4,600,000 bytes. The assert below makes sure the
        // archive is over a hundred times smaller, so a tight limit on the ratio would fail this
        // test.
        var json = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"id\":1,\"name\":\"slot\"},", 200_000)));
        var zip = Archive(("data/table.json", json));
        Assert.True(json.Length > zip.Length * 100);
        var manager = ZipManager.Instance!;
        manager.StarWork();
        var done = new List<string>();

        manager.Extract("table", Path.Combine(dir.Path, "out"), new MemoryStream(zip), _ => done.Add("ok"), e => done.Add(e.Message));
        WaitAll(run, () => done.Count == 1);

        Assert.Equal(["ok"], done);
        Assert.Equal(json, File.ReadAllBytes(Path.Combine(dir.Path, "out", "data", "table.json")));
        manager.StopWork();
    }

    /// <summary>
    /// The slow job waits at progress 0 and quick is at 1, so the first check gives (0 + 1) / 2 =
    /// 0.5 and drops quick. The second check sees slow at 1 and drops it, and an empty list gives
    /// 0. No frames are needed, as the test calls the check itself.
    /// </summary>
    [Fact]
    public void The_check_averages_running_and_finished_jobs_and_drops_the_finished_ones()
    {
        using var dir = new TempFolder();
        var gate = new BlockingStream(Archive(("a", "1"u8.ToArray())));
        var slow = ZipProxy.Extract("slow", dir.Path, gate, null, null);
        var quick = ZipProxy.Extract("quick", dir.Path, new MemoryStream(Archive(("b", "2"u8.ToArray()))), null, null);
        SpinWait.SpinUntil(() => quick.IsDone, TimeSpan.FromSeconds(20));

        Assert.Equal(0.5f, ZipProxy.CheckOutZipProxyList());
        Assert.True(ZipProxy.HasTask());
        gate.Release();
        SpinWait.SpinUntil(() => slow.IsDone, TimeSpan.FromSeconds(20));
        Assert.Equal(1f, ZipProxy.CheckOutZipProxyList());
        Assert.False(ZipProxy.HasTask());
        Assert.Equal(0f, ZipProxy.CheckOutZipProxyList());
    }

    [Fact]
    public void After_quit_no_manager_is_made()
    {
        using var run = new EngineRun();
        ZipManager.DoApplicationQuit();
        Assert.Null(ZipManager.Instance);
        Assert.Null(GameObject.Find("ZipManager"));
    }

    [Fact]
    public void StopWork_keeps_checking_while_a_job_remains()
    {
        using var run = new EngineRun();
        using var log = new Core.LogCapture();
        using var dir = new TempFolder();
        var manager = ZipManager.Instance!;
        manager.StarWork();
        var gate = new BlockingStream(Archive(("a", "1"u8.ToArray())));
        bool done = false;
        manager.Extract("slow", dir.Path, gate, _ => done = true, null);

        manager.StopWork();
        // The logged text says that a job is still being extracted and the manager cannot stop.
        // The callback that arrives afterwards proves that the checks went on.
        Assert.Contains(log.Console.Lines, l => l.Text.Contains("当前还存在解压中的任务，无法停止"));
        gate.Release();
        WaitAll(run, () => done);
    }

    /// <summary>An archive stream whose first read waits until the test lets it go.</summary>
    private sealed class BlockingStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// Once set, the event stays set, so reads after Release do not wait. The 20 second limit
        /// lets the reader go on if a test fails before releasing it.
        /// </summary>
        private readonly ManualResetEventSlim _gate = new();

        public void Release() => _gate.Set();

        public override int Read(byte[] buffer, int offset, int count)
        {
            _gate.Wait(TimeSpan.FromSeconds(20));
            return base.Read(buffer, offset, count);
        }
    }
}
