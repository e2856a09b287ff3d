using System.Runtime.CompilerServices;
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Tests.Core;

/// <summary>
/// Tests that read or reset the logger's process-wide state run alone: any other test that logs at the
/// same moment would land in their console or files.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoggerCollection
{
    public const string Name = "GameDebug";
}

/// <summary>A console that keeps what it is sent.</summary>
public sealed class RecordingConsole : ILogConsole
{
    private readonly List<(string Kind, string Text)> _lines = new();

    public IReadOnlyList<(string Kind, string Text)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public int Count(string kind) => Lines.Count(l => l.Kind == kind);

    public void Log(string text, EngineObject? context) => Add("log", text);
    public void LogWarning(string text, EngineObject? context) => Add("warning", text);

    public void LogError(string text, EngineObject? context) => Add("error", text);
    public void LogException(Exception e, EngineObject? context) => Add("exception", e.Message);

    private void Add(string kind, string text)
    {
        lock (_lines) _lines.Add((kind, text));
    }
}

/// <summary>
/// Points the logger at a temp folder, a recording console and a settable clock for one test, and puts
/// the defaults back afterwards.
/// </summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture(ILogConsole? console = null)
    {
        Folder = Directory.CreateTempSubdirectory("morva-log-").FullName;
        Console = new RecordingConsole();
        GameDebug.Redirect(Folder, console ?? Console, () => Now);
        GameDebug.logLevel = GameDebug.LEVEL_LOG;
        GameDebug.writeLog = GameDebug.writeError = true;
    }

    public string Folder { get; }
    public RecordingConsole Console { get; }
    public DateTime Now { get; set; } = new(2026, 3, 4, 5, 6, 7);

    public string[] Files(string pattern) => Directory.GetFiles(Folder, pattern).OrderBy(f => f, StringComparer.Ordinal).ToArray();

    public string[] LogLines() => Files("*.log").SelectMany(ReadLines).ToArray();

    public string ErrText() => string.Concat(Files("*.err").Select(ReadShared));

    public static string[] ReadLines(string path)
    {
        var text = ReadShared(path);
        return text.Length == 0 ? [] : text.TrimEnd('\n').Split('\n');
    }

    public static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    public void Dispose()
    {
        GameDebug.Release();
        GameDebug.logLevel = GameDebug.LEVEL_LOG;
        TestLogDefaults.Apply();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Keeps test runs from writing log files into the user's data folder.</summary>
public static class TestLogDefaults
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "morva-tests-log-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void Init()
    {
        // First, so no log or store path is taken from the user's data folder.
        TestDataFolder.Apply();
        Apply();
    }

    public static void Apply() => GameDebug.Redirect(Folder, new EngineLogConsole(), () => DateTime.Now);
}
