/*
 * Checks that a headless run ends cleanly on SIGTERM. The app is started without a frame limit, so
 * the signal is what should end it; the test waits for the data folder, sends the signal and
 * expects exit code 0 within a minute.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Morva.Tests.App;

public partial class SignalTests
{
    private const int SIGTERM = 15;

    // Straight from libc: a slim Debian has no kill program (it comes with procps).
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    [Fact]
    public async Task A_terminate_signal_ends_a_headless_run_in_order_with_exit_code_zero()
    {
        var dir = Directory.CreateTempSubdirectory("morva-signal-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "morva.dll"), "--headless", "--data-dir", data }) start.ArgumentList.Add(a);
            using var app = Process.Start(start)!;
            // Read in the background from the start, since a full pipe would block the app; the
            // text is used if the exit code is wrong.
            var output = app.StandardOutput.ReadToEndAsync();
            var errors = app.StandardError.ReadToEndAsync();

            // The data folder appears after the app has taken over the signals.
            Assert.True(SpinWait.SpinUntil(() => Directory.Exists(data), TimeSpan.FromSeconds(60)), "the app did not start");
            // 0 says that the signal was sent, not that the app has handled it; the wait below
            // covers that.
            Assert.Equal(0, SendSignal(app.Id, SIGTERM));

            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the app did not quit");
            Assert.True(app.ExitCode == 0, await output + await errors);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
