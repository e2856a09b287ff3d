/*
 * Checks that writes to the key-value store outlive a SIGKILL. The test starts a child process
 * that runs ChildWrite on a temp folder, waits for the Ready line, kills the child, then reopens
 * the folder with KeyValueFile and compares values. Ready is printed only after the last write, so
 * the kill cannot cut a write short. The literals in the two methods must stay in step.
 */
using Morva.Engine;

namespace Morva.Tests.Engine.Store;

public class KeyValueStoreCrashTests
{
    private const string Ready = "written";

    /// <summary>Child side: writes, saves, writes more, reports, then waits to be killed.</summary>
    internal static int ChildWrite(string[] args)
    {
        KeyValueStore.Open(args[0]);
        KeyValueStore.SetInt("level", 1);
        // Overwrites the 1 above, so the reader must find 42: the last write to a key wins.
        KeyValueStore.SetInt("level", 42);
        KeyValueStore.SetInt("gold", int.MinValue);
        KeyValueStore.SetFloat("volume", 0.7f);
        KeyValueStore.SetString("ScreenOrientationKey", "3");
        KeyValueStore.SetString("sdkaccountlist", "[{\"name\":\"玩家一\",\"pass\":\"it's \\\"quoted\\\"; DROP TABLE kv;--\"}]");
        KeyValueStore.SetString("empty", "");
        KeyValueStore.SetString("code", "007");
        KeyValueStore.SetString("number-like", " 1e5 ");
        KeyValueStore.SetInt("gone", 5);
        KeyValueStore.DeleteKey("gone");
        KeyValueStore.Save();
        // Written through after the save: a crash must not take these either.
        KeyValueStore.SetFloat("late", -1.25f);
        KeyValueStore.SetInt("PhoneStateKey", 2);
        Console.WriteLine(Ready);
        Console.Out.Flush();
        // Keeps the process alive with the store still open, so the kill ends it before any
        // closing code can run.
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    [Fact]
    public void Values_written_by_a_process_killed_with_SIGKILL_are_all_read_back()
    {
        using var folder = new TempFolder();
        using var child = ChildProcess.Start("kv-write", folder.Path);
        try
        {
            // Standard error is read only once the child has exited, because ReadToEnd would block
            // for as long as it runs.
            Assert.True(ChildProcess.WaitForLine(child, Ready, TimeSpan.FromSeconds(120)),
                "the child never reported its writes: " + (child.HasExited ? child.StandardError.ReadToEnd() : "still running"));
        }
        finally
        {
            // Process.Kill sends SIGKILL on Linux: no finaliser, no dispose, no checkpoint runs in the child.
            child.Kill();
            child.WaitForExit();
        }
        // On Unix .NET reports death by a signal as 128 plus its number, so 137 shows that the
        // child was killed and did not end by itself first.
        Assert.Equal(128 + 9, child.ExitCode);

        using var store = KeyValueFile.Open(folder.Path);
        Assert.True(store.IsPersistent);
        Assert.Equal(42, store.GetInt("level"));
        Assert.Equal(int.MinValue, store.GetInt("gold"));
        Assert.Equal(0.7f, store.GetFloat("volume"));
        Assert.Equal("3", store.GetString("ScreenOrientationKey"));
        Assert.Equal("[{\"name\":\"玩家一\",\"pass\":\"it's \\\"quoted\\\"; DROP TABLE kv;--\"}]", store.GetString("sdkaccountlist"));
        Assert.True(store.HasKey("empty"));
        Assert.Equal("", store.GetString("empty", "default"));
        Assert.Equal("007", store.GetString("code"));
        Assert.Equal(" 1e5 ", store.GetString("number-like"));
        Assert.False(store.HasKey("gone"));
        Assert.Equal(-1.25f, store.GetFloat("late"));
        Assert.Equal(2, store.GetInt("PhoneStateKey"));
    }
}
