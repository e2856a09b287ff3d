using Morva.Engine;

namespace Morva.Audio;

/// <summary>
/// Plays a clip from its scene object. Playback runs on the engine's real-time clock, unaffected
/// by the time scale, and is heard through the sound device when there is one; without one the
/// timing is the same and nothing is heard. Disabling or destroying the source stops it. Main thread.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _loop;
    private bool _mute;

    /// <summary>Play when first enabled, if a clip is set by then.</summary>
    public bool playOnAwake = true;

    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _paused;
    [NonSerialized] private bool _everEnabled;
    // Clock time at which the clip's start was (or would have been) heard; while paused, the position itself.
    [NonSerialized] private double _origin;
    [NonSerialized] private double _pausedAt;

    /// <summary>Setting another clip stops the one playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Changing it while playing keeps the position.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            float at = time;
            _loop = value;
            if (_playing && !_paused) time = at;
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_playing) AudioOutput.Sink.SetVolume(this, Heard);
        }
    }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            if (_playing) AudioOutput.Sink.SetVolume(this, Heard);
        }
    }

    /// <summary>True from Play until Stop, a pause, or the end of a clip that does not loop.</summary>
    public bool isPlaying
    {
        get
        {
            CheckEnd();
            return _playing && !_paused;
        }
    }

    /// <summary>Seconds into the clip. Setting it while playing jumps there; while stopped it is where Play starts.</summary>
    public float time
    {
        get
        {
            CheckEnd();
            if (_paused || !_playing) return (float)_pausedAt;
            double t = Now - _origin;
            return (float)(loop && _clip is { length: > 0 } c ? t % c.length : t);
        }
        set
        {
            double length = _clip is { } c ? c.length : 0;
            double t = Math.Clamp((double)value, 0, length);
            if (_playing && !_paused)
            {
                _origin = Now - t;
                AudioOutput.Sink.Play(this, _clip!, t, loop, Heard);
            }
            else _pausedAt = t;
        }
    }

    /// <summary>Starts the clip from <see cref="time"/> (0 after a stop or an end). Nothing without a live clip.</summary>
    public void Play()
    {
        if (!_clip || _clip!.samples == 0) return;
        if (_playing && !_paused) _pausedAt = 0;
        double start = _pausedAt;
        _playing = true;
        _paused = false;
        _pausedAt = 0;
        _origin = Now - start;
        AudioOutput.Sink.Play(this, _clip, start, loop, Heard);
    }

    public void Stop()
    {
        bool wasPlaying = _playing;
        _playing = false;
        _paused = false;
        _pausedAt = 0;
        if (wasPlaying) AudioOutput.Sink.Stop(this);
    }

    public void Pause()
    {
        CheckEnd();
        if (!_playing || _paused) return;
        _pausedAt = time;
        _paused = true;
        AudioOutput.Sink.Stop(this);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        double at = _pausedAt;
        _paused = false;
        _pausedAt = 0;
        _origin = Now - at;
        AudioOutput.Sink.Play(this, _clip!, at, loop, Heard);
    }

    protected override void OnEnable()
    {
        if (_everEnabled) return;
        _everEnabled = true;
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    // Ends are noticed every frame too, so the device's voice is let go without anyone asking.
    protected override void Update() => CheckEnd();

    private float Heard => _mute ? 0f : _volume;

    private static double Now => Time.realtimeSinceStartupAsDouble;

    private void CheckEnd()
    {
        if (!_playing || _paused) return;
        if (!_clip) { Stop(); return; }
        if (!loop && Now - _origin >= _clip!.length) Stop();
    }
}
