using Morva.Engine;
using Morva.Render;

namespace Morva.Devices;

public enum FullScreenMovieControlMode { Full = 0, Minimal = 1, CancelOnInput = 2, Hidden = 3 }

/// <summary>
/// A movie being shown full screen; yield it from a routine to wait for its end. Main thread.
/// </summary>
public sealed class MoviePlayback : CustomYieldInstruction
{
    internal MoviePlayback(string path) => this.path = path;

    public string path { get; }

    public bool isPlaying { get; internal set; } = true;

    /// <summary>True when a click or key ended it before its time.</summary>
    public bool wasCancelled { get; internal set; }

    public override bool keepWaiting => isPlaying;
}

/// <summary>
/// Full-screen movie playback. There is no video decoder on the desktop: the movie is a black (or
/// <c>bgColor</c>) screen naming its file, which ends after <see cref="DeviceSettings.movieDuration"/>
/// seconds of real time or, in every mode but <see cref="FullScreenMovieControlMode.Hidden"/>, on a
/// click or key after the frame it started in. The game's frames go on underneath. Main thread.
/// </summary>
public static class Handheld
{
    /// <summary>Starts the movie at <paramref name="path"/>; <paramref name="onFinished"/> runs (guarded) when it ends.</summary>
    public static MoviePlayback PlayFullScreenMovie(string path, Color bgColor, FullScreenMovieControlMode controlMode, Action? onFinished = null)
    {
        var playback = new MoviePlayback(path ?? "");
        var player = GameObject.CreatePersistent<MovieOverlay>("FullScreenMovie");
        player.Begin(playback, bgColor, controlMode, onFinished);
        return playback;
    }

    public static MoviePlayback PlayFullScreenMovie(string path) => PlayFullScreenMovie(path, Color.black, FullScreenMovieControlMode.Full);

    /// <summary>One vibration of the device; a desktop has no motor, so nothing happens.</summary>
    public static void Vibrate() { }

    /// <summary>The overlay of the movie showing now, if any.</summary>
    public static bool isPlayingMovie => MovieOverlay.Current is not null;
}

/// <summary>The movie's screen and its end, on an object of its own that goes with the movie.</summary>
internal sealed class MovieOverlay : Behaviour, IScreenOverlay
{
    private MoviePlayback? _playback;
    private Color _fill = Color.black;
    private FullScreenMovieControlMode _mode;
    private Action? _onFinished;
    private double _endsAt;
    private int _startFrame;
    private OverlayLine[] _lines = Array.Empty<OverlayLine>();

    public static MovieOverlay? Current { get; private set; }

    public Rect ScreenRect => ScreenOverlays.FullScreen;

    public Color Fill => _fill;

    public bool CentreLines => true;

    public IReadOnlyList<OverlayLine> Lines => _lines;

    internal void Begin(MoviePlayback playback, Color fill, FullScreenMovieControlMode mode, Action? onFinished)
    {
        _playback = playback;
        _fill = new Color(fill.r, fill.g, fill.b, 1f);
        _mode = mode;
        _onFinished = onFinished;
        _startFrame = Time.frameCount;
        _endsAt = Time.realtimeSinceStartupAsDouble + Math.Max(0, DeviceSettings.movieDuration);
        var text = fill.grayscale > 0.5f ? Color.black : Color.white;
        _lines = new[] { new OverlayLine(playback.path, text, 28f), new OverlayLine(Hint(mode), text * 0.7f, 18f) };
        // A second movie replaces the first, as one screen can show only one.
        if (Current) Current!.Finish(cancelled: true);
        Current = this;
        ScreenOverlays.Show(this);
    }

    protected override void Update()
    {
        if (_playback is not { isPlaying: true }) return;
        bool input = _mode != FullScreenMovieControlMode.Hidden && Time.frameCount > _startFrame && Input.anyKeyDown;
        if (input || Time.realtimeSinceStartupAsDouble >= _endsAt) Finish(cancelled: input);
    }

    protected override void OnDestroy()
    {
        // Gone with the scene (a new run or a quit): nobody waits for a movie that cannot end.
        if (_playback is { isPlaying: true }) Finish(cancelled: true);
    }

    private void Finish(bool cancelled)
    {
        if (_playback is not { isPlaying: true } playback) return;
        playback.isPlaying = false;
        playback.wasCancelled = cancelled;
        ScreenOverlays.Hide(this);
        if (ReferenceEquals(Current, this)) Current = null;
        if (IsAlive) Destroy(gameObject);
        var callback = _onFinished;
        _onFinished = null;
        try { callback?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
    }

    private static string Hint(FullScreenMovieControlMode mode)
        => mode == FullScreenMovieControlMode.Hidden ? "(movie)" : "(movie: click or press a key to skip)";
}
