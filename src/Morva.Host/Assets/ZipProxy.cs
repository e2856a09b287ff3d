using System.Globalization;
using System.IO.Compression;
using System.Text;
using Morva.Host.Core;

namespace Morva.Host.Assets;

/// <summary>
/// One zip extraction on a thread-pool worker. The worker touches only its own job, archive and
/// output files; <see cref="CheckOutZipProxyList"/> reports finished jobs on the main thread.
/// </summary>
public sealed class ZipProxy
{
    /// <summary>
    /// The most one archive may extract to (a guard against zip bombs). The bound is absolute, since a
    /// bundle of repetitive data may rightly compress far better than any fixed ratio.
    /// </summary>
    public static long MaxExtractedBytes { get; set; } = 4L << 30;

    public static bool LogMessage;
    private static readonly StringBuilder LogBuilder = new();

    /// <summary>Jobs not yet reported, in start order; lock it to touch it.</summary>
    public static readonly List<ZipProxy> AllProxyList = new();

    private readonly string mZipFile;
    private readonly Stream? mInputStream;
    private readonly string mOutFolder;
    private readonly Action<ZipProxy>? mFinishCallback;
    private readonly Action<Exception>? mErrorCallback;
    private volatile bool mIsDone;
    private bool mIsError;
    private long mTotalCount;
    private long mCompletedCount;
    private Exception? mException;

    private ZipProxy(string zipFile, string outFolder, Stream? inputStream, Action<ZipProxy>? finish, Action<Exception>? error)
    {
        mZipFile = zipFile;
        mOutFolder = outFolder;
        mInputStream = inputStream;
        mFinishCallback = finish;
        mErrorCallback = error;
    }

    public string ZipFile => mZipFile;
    public bool IsDone => mIsDone;

    /// <summary>Read only after <see cref="IsDone"/> (the worker publishes it before the done flag).</summary>
    public bool IsError => mIsError;

    public Exception? Exception => mException;

    public float Progress
    {
        get
        {
            long total = Interlocked.Read(ref mTotalCount);
            return total == 0 ? 0f : (float)Interlocked.Read(ref mCompletedCount) / total;
        }
    }

    /// <summary>Starts extracting the archive file into <paramref name="outFolder"/>. Any thread.</summary>
    public static ZipProxy Extract(string zipFile, string outFolder, Action<ZipProxy>? finishCallback, Action<Exception>? errorCallback)
        => Start(new ZipProxy(zipFile, outFolder, null, finishCallback, errorCallback));

    /// <summary>Starts extracting an archive given as a stream; <paramref name="zipFile"/> only names it in the log. Any thread.</summary>
    public static ZipProxy Extract(string zipFile, string outFolder, Stream inputStream, Action<ZipProxy>? finishCallback, Action<Exception>? errorCallback)
        => Start(new ZipProxy(zipFile, outFolder, inputStream, finishCallback, errorCallback));

    public static bool HasTask()
    {
        lock (AllProxyList) return AllProxyList.Count > 0;
    }

    /// <summary>
    /// Reports every finished job to its callback (errors to the error callback), removes them, and
    /// answers the average progress of the jobs walked; 0 with no job. Main thread. The lock is
    /// re-entrant, so a callback may start another extraction.
    /// </summary>
    public static float CheckOutZipProxyList()
    {
        lock (AllProxyList)
        {
            if (AllProxyList.Count == 0) return 0f;
            var done = new List<ZipProxy>();
            float sum = 0f;
            int walked = AllProxyList.Count;
            foreach (var job in AllProxyList.ToArray())
            {
                if (job.mIsDone)
                {
                    done.Add(job);
                    sum += 1f;
                    AddLogMessage(string.Format(CultureInfo.InvariantCulture, "Name:{0}\nFinish", job.mZipFile));
                    job.Report();
                }
                else
                {
                    float p = job.Progress;
                    sum += p;
                    AddLogMessage(string.Format(CultureInfo.InvariantCulture, "Name:{0}\nProgress:{1}", job.mZipFile, p));
                }
            }
            float average = sum / walked;
            AddLogMessage(string.Format(CultureInfo.InvariantCulture, "Total Progress:{0}", average));
            foreach (var job in done) AllProxyList.Remove(job);
            PrintLogMessage();
            return average;
        }
    }

    public static void AddLogMessage(string log)
    {
        if (LogMessage) LogBuilder.AppendLine(log);
    }

    public static void PrintLogMessage()
    {
        if (!LogMessage || LogBuilder.Length == 0) return;
        GameDebug.Log(LogBuilder.ToString());
        LogBuilder.Clear();
    }

    private void Report()
    {
        try
        {
            if (mIsError) mErrorCallback?.Invoke(mException!);
            else mFinishCallback?.Invoke(this);
        }
        catch (Exception e)
        {
            // One caller's fault must not keep the other jobs from being reported.
            GameDebug.LogException(e);
        }
    }

    private static ZipProxy Start(ZipProxy job)
    {
        lock (AllProxyList) AllProxyList.Add(job);
        ThreadPool.QueueUserWorkItem(static j => j.ExtractProc(), job, preferLocal: false);
        return job;
    }

    private void ExtractProc()
    {
        try
        {
            using var source = mInputStream ?? File.OpenRead(mZipFile);
            using var archive = new ZipArchive(source, ZipArchiveMode.Read, leaveOpen: false, Encoding.UTF8);
            var entries = archive.Entries;
            long budget = ExtractionBudget(entries, mOutFolder);
            Interlocked.Exchange(ref mTotalCount, entries.Count);
            Interlocked.Exchange(ref mCompletedCount, 0);
            var root = ZipEntryPaths.Root(mOutFolder);
            var buffer = new byte[4096];
            foreach (var entry in entries)
            {
                var target = ZipEntryPaths.Resolve(root, entry.FullName);
                if (!ZipEntryPaths.IsFolderEntry(entry)) budget -= WriteEntry(entry, target, buffer, Math.Min(budget, entry.Length));
                Interlocked.Increment(ref mCompletedCount);
            }
        }
        catch (Exception e)
        {
            mException = e;
            mIsError = true;
        }
        finally
        {
            mIsDone = true;
        }
    }

    /// <summary>
    /// The entries' declared sizes together, refused up front when they pass <see cref="MaxExtractedBytes"/>
    /// or the free space of the output folder's disk. Each entry is then held to its own declared size while
    /// it is written, so an entry that lies about its size is refused too.
    /// </summary>
    private static long ExtractionBudget(IReadOnlyCollection<ZipArchiveEntry> entries, string outFolder)
    {
        long declared = 0;
        foreach (var entry in entries) declared += entry.Length;
        if (declared > MaxExtractedBytes)
            throw new InvalidDataException($"zip archive expands to {declared} bytes, beyond the bound of {MaxExtractedBytes}");
        long free = FreeSpace(outFolder);
        if (declared > free) throw new IOException($"zip archive needs {declared} bytes, the disk has {free} free");
        return declared;
    }

    private static long FreeSpace(string folder)
    {
        try
        {
            var full = Path.GetFullPath(folder);
            while (!Directory.Exists(full) && Path.GetDirectoryName(full) is { } parent) full = parent;
            return new DriveInfo(full).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue;
        }
    }

    /// <summary>Streams one entry to a temporary name and renames it into place; the bytes written.</summary>
    private static long WriteEntry(ZipArchiveEntry entry, string target, byte[] buffer, long budget)
    {
        if (Path.GetDirectoryName(target) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var temp = target + ".part";
        long written = 0;
        try
        {
            using (var input = entry.Open())
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += n;
                    if (written > budget) throw new InvalidDataException("zip archive expands beyond its size bound: " + entry.FullName);
                    output.Write(buffer, 0, n);
                }
            }
            File.Move(temp, target, overwrite: true);
            IosAPI.ExcludeFromBackupUrl(target);
            return written;
        }
        catch
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            throw;
        }
    }
}
