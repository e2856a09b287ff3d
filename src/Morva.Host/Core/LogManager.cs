using System.Collections;
using System.Globalization;
using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>
/// An alternative logger kept for completeness; nothing in the host creates it. It writes every engine
/// message to a ".log" file changed every hour and errors to an ".err" file capped at
/// <see cref="ERROR_FILE_MAX_SIZE"/> bytes at opening. The engine raises its event on the logging
/// thread, so the writers are used under a lock.
/// </summary>
public sealed class LogManager
{
    private const int MaxNumberedNames = 16;
    private const float RollSeconds = 3600f;

    private readonly object _lock = new();
    private readonly Func<DateTime> _clock;
    private StreamWriter? _logWriter;
    private StreamWriter? _errorWriter;
    private GameObject? _routineHost;

    public long ERROR_FILE_MAX_SIZE;
    public string LOG_PATH;

    public static LogManager? Instance { get; private set; }

    /// <summary>Creates the one instance unless it exists; the console option stays off.</summary>
    public static LogManager CreateInsatnce(bool console) => Instance ??= new LogManager(GameDebug.LogPath, () => DateTime.Now, startRoutine: true);

    internal LogManager(string folder, Func<DateTime> clock, bool startRoutine)
    {
        ERROR_FILE_MAX_SIZE = 1048576;
        LOG_PATH = folder;
        _clock = clock;
        Directory.CreateDirectory(LOG_PATH);
        if (startRoutine)
        {
            var host = GameObject.CreatePersistent<RoutineHost>(nameof(LogManager));
            _routineHost = host.gameObject;
            host.StartCoroutine(RollEveryHour());
        }
        Application.logMessageReceived += OnLog;
    }

    /// <summary>Leaves the engine's event and closes both files.</summary>
    public void Release()
    {
        Application.logMessageReceived -= OnLog;
        EngineObject.Destroy(_routineHost);
        _routineHost = null;
        lock (_lock)
        {
            LogFile.Close(ref _logWriter);
            LogFile.Close(ref _errorWriter);
        }
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The hourly step: closes the ".log" file and opens the next one, named by the current time, at once.</summary>
    public void Roll()
    {
        lock (_lock)
        {
            LogFile.Close(ref _logWriter);
            _logWriter = OpenLog();
        }
    }

    internal void OnLog(string msg, string stackTrace, LogType type)
    {
        if (string.IsNullOrEmpty(msg)) return;
        lock (_lock)
        {
            _logWriter ??= OpenLog();
            if (_logWriter is not null && !LogFile.TryWrite(_logWriter, msg + "\n")) LogFile.Close(ref _logWriter);
            if (type is not (LogType.Error or LogType.Exception)) return;
            _errorWriter ??= OpenError();
            if (_errorWriter is null) return;
            var entry = string.IsNullOrEmpty(stackTrace) ? msg + "\n\n" : msg + "\n" + stackTrace + "\n\n";
            if (!LogFile.TryWrite(_errorWriter, entry)) LogFile.Close(ref _errorWriter);
        }
    }

    private IEnumerator RollEveryHour()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(RollSeconds);
            Roll();
        }
    }

    private StreamWriter? OpenLog()
    {
        var name = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.log", LOG_PATH, _clock().ToString("yyyyMMdd_HHmm", CultureInfo.InvariantCulture));
        var w = LogFile.TryOpen(name, FileMode.Append);
        for (int n = 1; w is null && n <= MaxNumberedNames; n++) w = LogFile.TryOpen(name + "_" + n.ToString(CultureInfo.InvariantCulture), FileMode.Append);
        return w;
    }

    private StreamWriter? OpenError()
    {
        var name = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.err", LOG_PATH, _clock().ToString("yyyyMMdd_HH", CultureInfo.InvariantCulture));
        bool tooBig;
        try
        {
            tooBig = File.Exists(name) && new FileInfo(name).Length > ERROR_FILE_MAX_SIZE;
        }
        catch (IOException)
        {
            tooBig = false;
        }
        return LogFile.TryOpen(name, tooBig ? FileMode.Create : FileMode.Append);
    }

    /// <summary>Runs the hourly roll on a persistent object.</summary>
    private sealed class RoutineHost : Behaviour;
}
