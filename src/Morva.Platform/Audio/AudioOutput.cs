using Morva.Engine;

namespace Morva.Audio;

/// <summary>Where playing sources are heard. Main thread.</summary>
internal interface IAudioSink
{
    /// <summary>Starts (or restarts) <paramref name="source"/>'s voice at <paramref name="offsetSeconds"/> into the clip.</summary>
    void Play(AudioSource source, AudioClip clip, double offsetSeconds, bool loop, float volume);

    void SetVolume(AudioSource source, float volume);

    void Stop(AudioSource source);
}

/// <summary>Hears nothing: sources keep their timing on the clock, as they do on a device.</summary>
internal sealed class SilentAudioSink : IAudioSink
{
    public static readonly SilentAudioSink Instance = new();

    public void Play(AudioSource source, AudioClip clip, double offsetSeconds, bool loop, float volume) { }

    public void SetVolume(AudioSource source, float volume) { }

    public void Stop(AudioSource source) { }
}

/// <summary>
/// Chooses the sink once: the sound device through Raylib when the engine runs in a window, output
/// is enabled and a device opens; the silent sink otherwise (a headless run never touches the device).
/// </summary>
internal static class AudioOutput
{
    private static IAudioSink? _sink;

    public static IAudioSink Sink => _sink ??= Choose();

    /// <summary>Whether sound reaches a device.</summary>
    public static bool IsAudible => Sink is not SilentAudioSink;

    private static IAudioSink Choose()
    {
        if (!AudioSettings.outputEnabled || FrameLoop.Current?.Window is not { HasWindow: true }) return SilentAudioSink.Instance;
        return RaylibAudioMixer.TryOpen() ?? (IAudioSink)SilentAudioSink.Instance;
    }
}
