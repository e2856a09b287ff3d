using Morva.Engine;
using Morva.Render;

namespace Morva.Tests.Engine;

/// <summary>
/// Tests that drive the engine's process-wide scene share this collection: they run one at a time, each on
/// a fresh run (<see cref="FrameLoop.Start"/> resets the statics every owner registered), beside the tests
/// that do not touch the scene. Tests that capture the process-wide logger are in the logger's collection.
/// </summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

/// <summary>
/// A fresh headless engine run on a manual clock, recording what reaches the log-message event on
/// the test's own thread (tests of other areas may log in parallel).
/// </summary>
public sealed class EngineRun : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public EngineRun()
    {
        Window = new HeadlessWindowBackend();
        Clock = new ManualClock();
        Loop = FrameLoop.Start(Window, Clock);
        Application.logMessageReceived += OnLog;
    }

    public HeadlessWindowBackend Window { get; }

    public ManualClock Clock { get; }

    public FrameLoop Loop { get; }

    public List<(string Message, string Stack, LogType Type)> Logs { get; } = new();

    public IEnumerable<string> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    /// <summary>One frame of 1/60 s (or the given seconds).</summary>
    public void Frame(double seconds = 1.0 / 60) => Loop.Step(seconds);

    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (Logs) Logs.Add((message, stack, type));
    }

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
    }
}
