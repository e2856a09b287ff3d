namespace Morva.Host.Media;

/// <summary>
/// Voice recording for the scripts. So far only its creation and release by the script host; the microphone
/// and the voice files arrive with voice recording. Main thread.
/// </summary>
public sealed class AudioRecord
{
    private AudioRecord() { }

    public static AudioRecord? Instance { get; private set; }

    /// <summary>Creates the recorder once.</summary>
    public static void CreateInsatnce() => Instance ??= new AudioRecord();

    /// <summary>Stops a recording in progress; called when the script host is destroyed.</summary>
    public static void Release() { }
}
