namespace Morva.Audio;

/// <summary>Desktop audio settings the app sets from its command line before the first frame. Main thread.</summary>
public static class AudioSettings
{
    /// <summary>
    /// The WAV file the desktop microphone hears, in real time from the start of a recording (16-bit
    /// PCM, any channel count and rate). Null or a file that cannot be read: the device has no microphone.
    /// </summary>
    public static string? microphoneWavPath { get; set; }

    /// <summary>
    /// Whether sources play through the sound device when the engine runs in a window. Off, or
    /// without a window or a device, playback goes to a silent sink that keeps the same timing.
    /// </summary>
    public static bool outputEnabled { get; set; } = true;
}
