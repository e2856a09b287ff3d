using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Morva.Engine;
using Raylib_cs;

namespace Morva.Audio;

/// <summary>
/// Mixes every playing source into one Raylib audio stream. The main thread swaps in a new voice
/// list; the device's thread reads it through the stream callback and advances each voice's cursor,
/// resampling linearly to the device rate. Clip samples are read in place, so a clip being
/// written (the microphone's) is heard as it fills.
/// </summary>
internal sealed unsafe class RaylibAudioMixer : IAudioSink
{
    private const int OutputRate = 44100;

    private static RaylibAudioMixer? _instance;
    private static MixerVoice[] _voices = Array.Empty<MixerVoice>();

    private readonly Dictionary<AudioSource, MixerVoice> _bySource = new();
    private AudioStream _stream;

    private RaylibAudioMixer() { }

    /// <summary>The mixer on a freshly opened device, or null (logged) when no device opens.</summary>
    public static RaylibAudioMixer? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Debug.LogWarning("Audio: no sound device; playing silently");
                return null;
            }
            var mixer = new RaylibAudioMixer { _stream = Raylib.LoadAudioStream(OutputRate, 32, 2) };
            Raylib.SetAudioStreamCallback(mixer._stream, &Fill);
            Raylib.PlayAudioStream(mixer._stream);
            _instance = mixer;
            // The device thread calls into managed code; it must stop before the runtime goes.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => mixer.Close();
            return mixer;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning($"Audio: the sound library cannot be loaded ({e.Message}); playing silently");
            return null;
        }
    }

    public void Play(AudioSource source, AudioClip clip, double offsetSeconds, bool loop, float volume)
    {
        Stop(source);
        var voice = new MixerVoice(clip.Data, clip.channels, (double)clip.frequency / OutputRate, loop)
        {
            Cursor = offsetSeconds * clip.frequency,
            Volume = volume,
        };
        _bySource[source] = voice;
        Publish();
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_bySource.TryGetValue(source, out var voice)) voice.Volume = volume;
    }

    public void Stop(AudioSource source)
    {
        if (_bySource.Remove(source)) Publish();
    }

    private void Publish() => Volatile.Write(ref _voices, _bySource.Values.ToArray());

    private void Close()
    {
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        Volatile.Write(ref _voices, Array.Empty<MixerVoice>());
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        output.Clear();
        try
        {
            foreach (var voice in Volatile.Read(ref _voices)) voice.MixInto(output);
        }
        catch
        {
            // Nothing may escape into the device thread; a broken voice is heard as silence.
        }
    }
}
