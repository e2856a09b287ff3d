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
/// The sound device through Raylib when the engine runs in a window, output is enabled and a device
/// opens; the silent sink otherwise, so a headless run never touches the device. The device is
/// tried once, the first time a source plays in a window.
/// </summary>
internal static class AudioOutput
{
    private static IAudioSink? _device;
    private static bool _deviceTried;

    public static IAudioSink Sink
    {
        get
        {
            if (!AudioSettings.outputEnabled || FrameLoop.Current?.Window is not { HasWindow: true }) return SilentAudioSink.Instance;
            if (!_deviceTried)
            {
                _deviceTried = true;
                _device = RaylibAudioMixer.TryOpen();
            }
            return _device ?? SilentAudioSink.Instance;
        }
    }
}
