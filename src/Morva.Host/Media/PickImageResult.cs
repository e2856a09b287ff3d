namespace Morva.Host.Media;

/// <summary>How a photo pick ended; the scripts receive the number.</summary>
public enum PickImageResult
{
    Cancel = 0,
    ILLEGAL = 1,
    CROP_SUCC = 2,
    COMPRESS_SUCC = 3,
    NotSupported = 4,
}
