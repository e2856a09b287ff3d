using Morva.Engine;

namespace Morva.Audio;

/// <summary>
/// The desktop microphone. It hears the WAV file of <see cref="AudioSettings.microphoneWavPath"/>
/// as if it were played into it from the moment a recording starts, on the engine's clock (so a
/// manual clock drives it in tests); after the file's end it hears silence. Without a readable
/// file there is no device. One recording at a time. Main thread.
/// </summary>
public static class Microphone
{
    private const int MaxSeconds = 3600;

    private static Recording? _recording;
    private static (string Path, DateTime Written, long Length, WavData? Wav)? _file;

    /// <summary>The one device's name when a WAV file is configured and readable, else none.</summary>
    public static string[] devices => LoadFile() is not null ? new[] { DeviceName(AudioSettings.microphoneWavPath!) } : Array.Empty<string>();

    /// <summary>
    /// Starts recording into a new mono clip of <paramref name="lengthSec"/> seconds at
    /// <paramref name="frequency"/> Hz; null or empty <paramref name="deviceName"/> is the default
    /// device. Without <paramref name="loop"/> the recording stops by itself when the clip is full;
    /// with it, it wraps to the start. A recording already running is ended first. Null, with a
    /// logged error, when there is no such device or an argument is out of range.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (lengthSec < 1 || lengthSec > MaxSeconds)
        {
            Debug.LogError($"Microphone.Start: length {lengthSec} s is not between 1 and {MaxSeconds}");
            return null;
        }
        if (frequency < 1 || frequency > 192000)
        {
            Debug.LogError($"Microphone.Start: frequency {frequency} Hz is not valid");
            return null;
        }
        if (!Known(deviceName, "Start")) return null;
        var wav = LoadFile()!;
        End(null);
        var clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency, false);
        var source = WavReader.ToMono(wav, frequency);
        _recording = new Recording(clip, source, loop, Time.realtimeSinceStartupAsDouble);
        clip.BeforeRead = Sync;
        return clip;
    }

    /// <summary>Stops the recording; the clip keeps what was heard up to now. Nothing when none runs.</summary>
    public static void End(string? deviceName)
    {
        if (_recording is null || !Matches(deviceName)) return;
        Sync();
        Stop();
    }

    /// <summary>Whether a recording runs; a clip that filled up without looping has stopped it.</summary>
    public static bool IsRecording(string? deviceName)
    {
        if (!Matches(deviceName)) return false;
        Sync();
        return _recording is not null;
    }

    /// <summary>The sample the recording writes next; 0 when none runs.</summary>
    public static int GetPosition(string? deviceName)
    {
        if (!Matches(deviceName)) return 0;
        Sync();
        return _recording?.Position ?? 0;
    }

    /// <summary>Any frequency is taken: both bounds are 0, as for a device without limits.</summary>
    public static void GetDeviceCaps(string? deviceName, out int minFreq, out int maxFreq)
    {
        minFreq = 0;
        maxFreq = 0;
    }

    private static void Sync()
    {
        var r = _recording;
        if (r is null) return;
        if (!r.Clip.IsAlive) { Stop(); return; }
        long heard = (long)Math.Floor((Time.realtimeSinceStartupAsDouble - r.Started) * r.Clip.frequency);
        int length = r.Clip.samples;
        if (!r.Loop) heard = Math.Min(heard, length);
        // A long pause on a looping recording only leaves the last clip's length to write.
        long from = Math.Max(r.Written, heard - length);
        for (long s = from; s < heard;)
        {
            int at = (int)(s % length);
            int n = (int)Math.Min(heard - s, length - at);
            r.Clip.WriteMono(Heard(r, s, n), at);
            s += n;
        }
        r.Written = heard;
        if (!r.Loop && heard >= length) Stop();
    }

    private static ReadOnlySpan<float> Heard(Recording r, long start, int count)
    {
        if (r.Scratch.Length < count) r.Scratch = new float[Math.Max(count, 4096)];
        var span = r.Scratch.AsSpan(0, count);
        span.Clear();
        if (start < r.Source.Length) r.Source.AsSpan((int)start, (int)Math.Min(count, r.Source.Length - start)).CopyTo(span);
        return span;
    }

    private static void Stop()
    {
        if (_recording is null) return;
        _recording.Clip.BeforeRead = null;
        _recording = null;
    }

    private static bool Matches(string? deviceName)
        => string.IsNullOrEmpty(deviceName) || (AudioSettings.microphoneWavPath is { } path && deviceName == DeviceName(path));

    private static bool Known(string? deviceName, string call)
    {
        if (LoadFile() is null)
        {
            Debug.LogError($"Microphone.{call}: there is no microphone (no readable WAV file is configured)");
            return false;
        }
        if (Matches(deviceName)) return true;
        Debug.LogError($"Microphone.{call}: no device named '{deviceName}'");
        return false;
    }

    private static string DeviceName(string path) => $"WAV microphone ({Path.GetFileName(path)})";

    private static WavData? LoadFile()
    {
        var path = AudioSettings.microphoneWavPath;
        if (string.IsNullOrEmpty(path)) return null;
        var info = new FileInfo(path);
        // A file that cannot be read is reported once, not at every look at the device list.
        long length = info.Exists ? info.Length : -1;
        if (_file is { } cached && cached.Path == path && cached.Written == info.LastWriteTimeUtc && cached.Length == length) return cached.Wav;
        WavData? wav = null;
        try
        {
            if (!info.Exists) throw new FileNotFoundException("no such file");
            wav = WavReader.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError($"Microphone: cannot read {path}: {e.Message}");
        }
        _file = (path, info.LastWriteTimeUtc, length, wav);
        return wav;
    }

    private sealed class Recording(AudioClip clip, float[] source, bool loop, double started)
    {
        public AudioClip Clip { get; } = clip;
        public float[] Source { get; } = source;
        public bool Loop { get; } = loop;
        public double Started { get; } = started;
        public long Written { get; set; }
        public float[] Scratch { get; set; } = Array.Empty<float>();
        public int Position => (int)(Written % Clip.samples);
    }
}
