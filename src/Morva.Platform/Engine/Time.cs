namespace Morva.Engine;

/// <summary>
/// Frame time, set by the frame loop at the start of every frame. Scaled values follow
/// <see cref="timeScale"/>; unscaled ones are real time. Read on the main thread
/// (<see cref="realtimeSinceStartup"/> from any thread).
/// </summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame (unscaled × time scale).</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Real seconds of this frame.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Multiplier of scaled time; 0 stops it. Must not be negative.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public static float time => (float)timeAsDouble;

    public static double timeAsDouble { get; private set; }

    /// <summary>Real seconds since start, at the beginning of this frame.</summary>
    public static float unscaledTime => (float)unscaledTimeAsDouble;

    public static double unscaledTimeAsDouble { get; private set; }

    /// <summary>Real seconds since start, read from the clock now (not frozen per frame).</summary>
    public static float realtimeSinceStartup => (float)(Clock.Seconds - _clockStart);

    public static double realtimeSinceStartupAsDouble => Clock.Seconds - _clockStart;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public static int frameCount { get; private set; }

    private static IFrameClock Clock { get; set; } = new SystemClock();

    private static double _clockStart;
    private static double _lastFrame;

    internal static void Reset(IFrameClock clock)
    {
        Clock = clock;
        _clockStart = clock.Seconds;
        _lastFrame = _clockStart;
        _timeScale = 1f;
        deltaTime = unscaledDeltaTime = 0;
        timeAsDouble = unscaledTimeAsDouble = 0;
        frameCount = 0;
    }

    internal static void BeginFrame()
    {
        double now = Clock.Seconds;
        double real = Math.Max(0, now - _lastFrame);
        _lastFrame = now;
        frameCount++;
        unscaledDeltaTime = (float)real;
        deltaTime = (float)(real * _timeScale);
        unscaledTimeAsDouble += real;
        timeAsDouble += real * _timeScale;
    }
}
