/*
 * Starts the app on Lua scripts written by the tests and learns what ran from a file the scripts
 * write, whose path they get through the MORVA_RECORD environment variable. One test packs a main
 * module into a script package, then steers the live process with signals: stop, continue,
 * terminate. Each signal is sent after a sign that the previous step has arrived, so the order of
 * the waits matters. The other test leaves the scripts loose in a Lua folder and lets the app run
 * for three frames.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Morva.App;
using Morva.Host.Launcher;
using Morva.Tests.Core;

namespace Morva.Tests.App;

public partial class ScriptHostAppTests
{
    /// <summary>
    /// Linux numbers; the stop and continue signals are numbered differently on some other Unix
    /// systems.
    /// </summary>
    private const int SIGTERM = 15, SIGTSTP = 20, SIGCONT = 18;

    /// <summary>
    /// kill returns 0 when the signal was sent and -1 on failure, which is why the callers assert
    /// 0.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    // Each call is written once, to a file the test names, so the test can follow the run as it goes.
    private const string RecordingMain = """
        local path = os.getenv("MORVA_RECORD")
        local seen = {}
        local function record(line)
          if seen[line] then return end
          seen[line] = true
          local f = io.open(path, "a") f:write(line, "\n") f:close()
        end
        local M = {}
        function M.start() record("start") end
        function M.update(dt) record("update") end
        function M.lateupdate(dt) record("lateupdate") end
        function M.pause(flag, seconds) record("pause " .. tostring(flag) .. " " .. tostring(seconds >= 0 and seconds < 60)) end
        return M
        """;

    /// <summary>
    /// A missing file counts as empty, so the test can poll before the script has written its first
    /// line.
    /// </summary>
    private static string[] Lines(string path) => File.Exists(path) ? File.ReadAllLines(path) : [];

    /// <summary>
    /// Reads the log while the app may still be writing it, and yields nothing until the Log folder
    /// exists.
    /// </summary>
    private static IEnumerable<string> LogLines(string data)
    {
        var log = Path.Combine(data, "Log");
        return Directory.Exists(log) ? Directory.GetFiles(log, "*.log").SelectMany(LogCapture.ReadLines) : [];
    }

    [Fact]
    public async Task A_main_module_from_the_packaged_script_package_runs_in_the_frame_loop_and_hears_the_background()
    {
        var dir = Directory.CreateTempSubdirectory("morva-scriptapp-");
        try
        {
            var gameData = Directory.CreateDirectory(Path.Combine(dir.FullName, "gamedata")).FullName;
            var script = new LuaScript { scriptVersion = 1 };
            script.AddFile("main.lua", Encoding.UTF8.GetBytes(RecordingMain));
            // The package is the file named "script" directly in the game data folder.
            script.SaveToFile(Path.Combine(gameData, "script"));
            var record = Path.Combine(dir.FullName, "record.txt");
            var data = Path.Combine(dir.FullName, "data");
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // No --frames here: the run goes on until the terminate signal below.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "morva.dll"), "--headless", "--game-data", gameData, "--data-dir", data })
                start.ArgumentList.Add(a);
            start.Environment["MORVA_RECORD"] = record;
            using var app = Process.Start(start)!;
            // Both pipes are drained from the start; a full one would block the app and the waits
            // below would time out.
            var output = app.StandardOutput.ReadToEndAsync();
            var errors = app.StandardError.ReadToEndAsync();
            try
            {
                // lateupdate is the last of the three frame calls to be recorded, so the frame
                // loop is known to work before the app is stopped.
                Assert.True(SpinWait.SpinUntil(() => Lines(record).Contains("lateupdate"), TimeSpan.FromSeconds(60)), "the scripts did not run");
                Assert.Equal(0, SendSignal(app.Id, SIGTSTP));
                // A continue sent while the stop is still pending would cancel it: wait until the app has it.
                Assert.True(SpinWait.SpinUntil(() => LogLines(data).Any(l => l.Contains(HeadlessJobControl.BackgroundLine)), TimeSpan.FromSeconds(60)), "no background");
                Assert.Equal(0, SendSignal(app.Id, SIGCONT));
                // Four lines are start, update, lateupdate and one pause. Repeated calls add
                // nothing, because the script records each distinct text once.
                Assert.True(SpinWait.SpinUntil(() => Lines(record).Length == 4, TimeSpan.FromSeconds(60)), "no pause: " + string.Join(", ", Lines(record)));
                Assert.Equal(0, SendSignal(app.Id, SIGTERM));
                Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the app did not quit");
            }
            finally
            {
                // After a failed wait the app is still running; it has to end before its folder is
                // deleted.
                if (!app.HasExited) app.Kill(entireProcessTree: true);
            }

            Assert.True(app.ExitCode == 0, await output + await errors);
            // "pause false true" means the flag was false and the reported seconds lay from 0 up
            // to but not including 60. A call with the flag true would have added a line of its
            // own and broken this list.
            Assert.Equal(["start", "update", "lateupdate", "pause false true"], Lines(record));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_folder_of_loose_scripts_is_packed_and_run()
    {
        var dir = Directory.CreateTempSubdirectory("morva-scriptapp-");
        try
        {
            var lua = Directory.CreateDirectory(Path.Combine(dir.FullName, "gamedata", "Lua", "ui")).FullName;
            // The ".." leads from Lua/ui back to Lua, so main.lua lies beside the ui folder and
            // 'ui.hello' resolves to ui/hello.lua. The function that module returns becomes the
            // start function.
            File.WriteAllText(Path.Combine(lua, "..", "main.lua"), "local hello = require 'ui.hello'\nreturn { start = hello }");
            var record = Path.Combine(dir.FullName, "record.txt");
            File.WriteAllText(Path.Combine(lua, "hello.lua"), "return function() local f = io.open(os.getenv('MORVA_RECORD'), 'w') f:write('hello') f:close() end");

            var (code, output) = AppProcess.RunWith(new Dictionary<string, string?> { ["MORVA_RECORD"] = record },
                "--headless", "--frames", "3", "--game-data", Path.Combine(dir.FullName, "gamedata"), "--data-dir", Path.Combine(dir.FullName, "data"));

            Assert.True(code == 0, output);
            // The text can only come from hello.lua, so both the require and the call of start
            // worked.
            Assert.Equal("hello", File.ReadAllText(record));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
