/*
 * Follows log lines from the game and the engine into the log files, first inside the test process
 * and then through a run of the app. In the first test a worker thread queues lines, a frame of
 * the engine run writes them out, and quitting ends the logging. The second gives the app a broken
 * data file and looks for the resulting message in its Log folder.
 */
using Morva.App;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Tests.Core;
using Morva.Tests.Engine;

namespace Morva.Tests.App;

[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public class HostLoggingTests
{
    [Fact]
    public void Queued_lines_reach_the_files_each_frame_and_the_orderly_quit_closes_them()
    {
        using var run = new EngineRun();
        using var cap = new LogCapture();
        HostLogging.Start();
        HostLogging.Attach();

        var worker = new Thread(() =>
        {
            GameDebug.LogInMainThread("queued line");
            GameDebug.LogErrorInMainThread("queued error");
        });
        worker.Start();
        // Joined before the frame runs, so both lines are certainly queued when it handles them.
        worker.Join();
        run.Frame();
        Debug.LogError("engine error");

        // The exact list also proves that the queued error is kept out of the ordinary log; it is
        // looked for in the error text instead.
        Assert.Equal(["queued line", "engine error"], cap.LogLines());
        Assert.Contains("queued error\n", cap.ErrText());

        Application.Quit();
        // The quit needs this frame to take effect; the error logged next must no longer reach the
        // file.
        run.Frame();
        Debug.LogError("after the quit");
        Assert.DoesNotContain("after the quit", cap.LogLines());
    }

    [Fact]
    public void A_run_of_the_app_files_the_platforms_errors_under_its_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("morva-applog-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, KeyValueFile.FileName), "not a database, but long enough to be read as a header");

            var (code, output) = AppProcess.Run("--headless", "--frames", "2", "--data-dir", data);

            Assert.True(code == 0, output);
            var log = Path.Combine(data, "Log");
            // The same message must be in both kinds of file, .err and .log.
            Assert.Contains("moved to", string.Concat(Directory.GetFiles(log, "*.err").Select(LogCapture.ReadShared)));
            Assert.Contains(Directory.GetFiles(log, "*.log").SelectMany(LogCapture.ReadLines), l => l.Contains("moved to"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
