using Morva.Audio;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;

namespace Morva.Host.Media;

/// <summary>
/// Voice messages for the scripts: records the default microphone at 8000 Hz, refuses recordings that are too
/// short or silent, saves the last recording as raw PCM, WAV or AMR, and turns such files back into clips or
/// plays them. Creating it touches no device and no library (the codec is bound on first use). Main thread.
/// </summary>
public sealed partial class AudioRecord
{
    public const string AMR_HEAD = "#!AMR\n";

    public AudioClip? recordClip;
    public float[]? recordSample;
    public int recordLength;
    public float startRecordTime;
    public int sampleRate;
    public int minRecordTime;

    // A recording was started and not yet ended by EndRecord or Release: one the microphone stopped by
    // itself on a full clip is still taken by the next EndRecord instead of being lost.
    private bool _started;

    static AudioRecord() => RunState.Join(static () => Instance = null);

    private AudioRecord() => sampleRate = 8000;

    public static AudioRecord? Instance { get; private set; }

    /// <summary>Creates the recorder; a second call logs "AudioRecord.Instance already exist" and keeps the first.</summary>
    public static void CreateInsatnce()
    {
        if (Instance is not null)
        {
            Debug.LogError("AudioRecord.Instance already exist");
            return;
        }
        Instance = new AudioRecord();
    }

    /// <summary>Ends a recording in progress (its result is dropped); called when the script host is destroyed. The instance stays.</summary>
    public static void Release()
    {
        if (Instance is { } recorder && Microphone.IsRecording(null)) recorder.EndRecord();
    }

    /// <summary>0; 3 without a microphone or for a maximum it refuses (1 to 3600 s); 4 while it records.</summary>
    public AudioRecordError StartRecord(int minSeconds, int maxSeconds)
    {
        if (Microphone.devices.Length == 0) return AudioRecordError.NoMicrophone;
        if (Microphone.IsRecording(null)) return AudioRecordError.IsRecording;
        float now = Time.realtimeSinceStartup;
        var clip = Microphone.Start(null, false, maxSeconds, sampleRate);
        if (clip is null) return AudioRecordError.NoMicrophone;
        startRecordTime = now;
        recordClip = clip;
        minRecordTime = minSeconds;
        _started = true;
        return AudioRecordError.None;
    }

    /// <summary>
    /// Stops the recording and keeps its samples: 0, 8 when shorter than its minimum, 7 when silent (the
    /// samples are kept even then), 5 when nothing records. A recording the microphone ended by itself on a
    /// full clip since the last <see cref="StartRecord"/> is taken whole and gives 0.
    /// </summary>
    public AudioRecordError EndRecord()
    {
        if (!Microphone.IsRecording(null))
        {
            if (!_started || recordClip is not { IsAlive: true } full || Time.realtimeSinceStartup - startRecordTime < full.length)
                return AudioRecordError.IsNotRecording;
            _started = false;
            CopyClip(full);
            recordLength = full.samples;
            return AudioRecordError.None;
        }
        Microphone.End(null);
        _started = false;
        var clip = recordClip!;
        CopyClip(clip);
        float elapsed = Time.realtimeSinceStartup - startRecordTime;
        recordLength = (int)Math.Min(clip.samples, Math.Truncate(elapsed * sampleRate));
        if (elapsed < minRecordTime) return AudioRecordError.IsToShort;
        if (IsSilence(recordSample!, recordLength)) return AudioRecordError.IsSilence;
        return AudioRecordError.None;
    }

    /// <summary>The peak of the last <paramref name="size"/> samples heard (fewer when fewer were), from 0; 0 when nothing records.</summary>
    public float GetRecordVolume(int size)
    {
        if (!Microphone.IsRecording(null) || recordClip is not { IsAlive: true } clip) return 0f;
        int n = Microphone.GetPosition(null);
        if (n == 0) return 0f;
        size = Math.Min(size, n);
        if (size <= 0) return 0f;
        var window = new float[size];
        clip.GetData(window, n - size);
        float peak = 0f;
        foreach (var s in window) if (s > peak) peak = s;
        return peak;
    }

    /// <summary>Samples 0, 100, 200 … below <paramref name="length"/>: silent unless one is above 0.001.</summary>
    internal static bool IsSilence(float[] samples, int length)
    {
        if (length < 1) return true;
        for (int i = 0; i < length && i < samples.Length; i += 100)
            if ((double)samples[i] > 0.001) return false;
        return true;
    }

    private void CopyClip(AudioClip clip)
    {
        if (recordSample is null || recordSample.Length != clip.samples) recordSample = new float[clip.samples];
        clip.GetData(recordSample, 0);
    }
}
