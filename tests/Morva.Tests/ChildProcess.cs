using System.Diagnostics;
using Morva.Tests.Engine.Store;

namespace Morva.Tests;

/// <summary>
/// Runs this test assembly as a separate process (<c>dotnet Morva.Tests.dll &lt;mode&gt; ...</c>) for tests that
/// need a real second process, e.g. one to kill. The test runner never calls <see cref="Main"/>.
/// </summary>
public static class ChildProcess
{
    private static readonly Dictionary<string, Func<string[], int>> Modes = new(StringComparer.Ordinal)
    {
        ["kv-write"] = KeyValueStoreCrashTests.ChildWrite,
        ["update-write"] = Morva.Tests.Assets.UpdateCrashTests.ChildWrite,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Modes.TryGetValue(args[0], out var mode)) return mode(args[1..]);
        Console.Error.WriteLine("usage: dotnet Morva.Tests.dll <mode> [arguments]; modes: " + string.Join(", ", Modes.Keys));
        return 2;
    }

    /// <summary>Starts the mode with its standard output redirected.</summary>
    public static Process Start(string mode, params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        info.ArgumentList.Add(mode);
        foreach (string a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
    }

    /// <summary>Reads lines until one equals expected; false when the process ends or the timeout passes first.</summary>
    public static bool WaitForLine(Process process, string expected, TimeSpan timeout)
    {
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                if (line == expected) return true;
            }
            return false;
        });
        return read.Wait(timeout) && read.Result;
    }

    private static string DotnetHost()
    {
        // The test host runs under the muxer; use the same one so the child gets the same runtime.
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string? fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        return "dotnet";
    }
}
