namespace Morva.Host.Media;

/// <summary>
/// The voice cloud. So far only the script host's per-frame step; uploads and downloads arrive with the voice
/// cloud. Main thread.
/// </summary>
public static class QiniuCloud
{
    /// <summary>Hands finished uploads to the scripts; called once per frame.</summary>
    public static void CallUpdate() { }
}
