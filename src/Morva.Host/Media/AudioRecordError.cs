namespace Morva.Host.Media;

/// <summary>The result of every voice operation that can fail; the scripts receive the number.</summary>
public enum AudioRecordError
{
    None = 0,
    FileNotExist = 1,
    AudioNoData = 2,
    NoMicrophone = 3,
    IsRecording = 4,
    IsNotRecording = 5,
    RecordTooShort = 6,
    IsSilence = 7,
    IsToShort = 8,
    UnsupportedFormat = 9,
}
