using System.Runtime.CompilerServices;

namespace Morva.Tests;

/// <summary>
/// An exception that ends the test host (one escaping a socket, timer or worker thread) is written to standard error
/// and to /tmp/morva-tests-crash-&lt;pid&gt;.txt before the process goes down: the runner's "Test host process crashed"
/// message shows only what it had read of the host's output by then, so it rarely names the cause.
/// </summary>
internal static class TestCrashReport
{
    [ModuleInitializer]
    internal static void Init() => AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
    {
        var text = $"test host: unhandled exception on thread '{Thread.CurrentThread.Name}' ({Environment.CurrentManagedThreadId}): {e.ExceptionObject}";
        try
        {
            File.WriteAllText(Path.Combine(Path.GetTempPath(), "morva-tests-crash-" + Environment.ProcessId + ".txt"), text);
        }
        catch (IOException)
        {
        }
        Console.Error.WriteLine(text);
        Console.Error.Flush();
    };
}
