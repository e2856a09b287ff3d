using System.Diagnostics;

namespace Morva.Tests.App;

/// <summary>
/// Tests that start the real app as child processes: one at a time among themselves (each is a whole app
/// with its own frame loop and threads), beside the in-process tests, since they share no state with them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class AppProcessCollection
{
    public const string Name = "AppProcess";
}

/// <summary>Runs the built executable (copied next to the tests) as a child process.</summary>
internal static class AppProcess
{
    public static (int ExitCode, string Output) Run(params string[] args) => RunWith(new Dictionary<string, string?>(), args);

    /// <summary>Runs with environment variables changed (a null value removes the variable).</summary>
    public static (int ExitCode, string Output) RunWith(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var (code, stdout, stderr) = RunSplit(environment, args);
        return (code, stdout + stderr);
    }

    public static (int ExitCode, string Stdout, string Stderr) RunSplit(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        RunDll("morva.dll", environment, args);

    /// <summary>Runs another program built beside the tests (a tool such as the content builder).</summary>
    public static (int ExitCode, string Output) RunTool(string dllName, string[] args)
    {
        var (code, stdout, stderr) = RunDll(dllName, new Dictionary<string, string?>(), args);
        return (code, stdout + stderr);
    }

    private static (int ExitCode, string Stdout, string Stderr) RunDll(string dllName, IReadOnlyDictionary<string, string?> environment, string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, dllName);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(dllName + " did not finish");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
