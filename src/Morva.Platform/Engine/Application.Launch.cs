using System.Diagnostics;

namespace Morva.Engine;

public static partial class Application
{
    private static readonly string[] UrlSchemes = { "http", "https", "mailto" };

    /// <summary>The program that opens URLs; tests point it elsewhere.</summary>
    internal static string UrlOpener { get; set; } = "xdg-open";

    /// <summary>
    /// Opens a web or mail address with the desktop's opener. The URL is passed as one argument,
    /// never through a shell; anything but an absolute http, https or mailto URL is refused with a
    /// logged error. Returns whether the opener was started.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || !UrlSchemes.Contains(uri.Scheme))
        {
            Debug.LogError($"OpenURL refused '{url}': only absolute http, https and mailto addresses are opened");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(UrlOpener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogError($"OpenURL: cannot start {UrlOpener}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Starts this executable again with the same arguments, then asks for the orderly quit.
    /// Returns false (and does not quit) when the new process cannot be started.
    /// </summary>
    public static bool Restart()
    {
        var (file, args) = RestartCommand();
        try
        {
            var start = new ProcessStartInfo(file) { UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start);
            if (process is null) return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogError($"Restart: cannot start {file}: {e.Message}");
            return false;
        }
        Quit();
        return true;
    }

    /// <summary>The program and arguments that start this process again (through the dotnet host when it runs a dll).</summary>
    internal static (string File, IReadOnlyList<string> Args) RestartCommand()
    {
        var process = Environment.ProcessPath ?? "dotnet";
        var args = new List<string>();
        var entry = Environment.GetCommandLineArgs().FirstOrDefault();
        if (Path.GetFileNameWithoutExtension(process) == "dotnet" && entry is not null && entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            args.Add(entry);
        args.AddRange(commandLineArgs);
        return (process, args);
    }
}
