using System.Diagnostics;

namespace Morva.Tests.App;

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

    public static (int ExitCode, string Stdout, string Stderr) RunSplit(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "morva.dll");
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
            throw new TimeoutException("morva did not finish");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
