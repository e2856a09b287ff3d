using Morva.Android;

namespace Morva.Host.Media;

/// <summary>The Android side's photo reader, handed the running activity. Main thread.</summary>
public static class MobilePhotoReader
{
    public const string PhotoReaderClass = "com.quantelo.game.morva3.mobilephotoreader.PhotoReaderMain";
    public const string ArgumentError = "参数错误！";

    /// <summary>Null when the Android side took the request (it answers funName of objectName later), else why not.</summary>
    public static string? ReadAndCropPhoto(string? objectName, string? funName, string? fileName) => Call("ReadAndCropPhoto", objectName, funName, fileName);

    public static string? ReadAndCompressPhoto(string? objectName, string? funName, string? fileName) => Call("ReadAndCompressPhoto", objectName, funName, fileName);

    // Called here, not through AndroidAPI.CallStatic, which logs and swallows the failure whose text is the answer.
    private static string? Call(string method, string? objectName, string? funName, string? fileName)
    {
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(funName) || string.IsNullOrEmpty(fileName)) return ArgumentError;
        try
        {
            using var activityClass = new AndroidJavaClass(AndroidSide.PlayerActivityClass);
            var activity = activityClass.GetStatic<AndroidJavaObject>(VexilPlayerActivity.CurrentActivityField);
            using var reader = new AndroidJavaClass(PhotoReaderClass);
            reader.CallStatic(method, objectName, funName, fileName, activity);
            return null;
        }
        catch (AndroidJavaException e)
        {
            return e.Message;
        }
    }
}
