using System.Collections;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Render;

namespace Morva.Host.Media;

/// <summary>(picked, image data as Base64).</summary>
public delegate void ImagePickedHandler(bool picked, string data);

/// <summary>The camera-roll save's flag: true when saving failed, as the scripts have always read it.</summary>
public delegate void ImageSavedHandler(bool failed);

public delegate void VideoPathPickedHandler(string path);

/// <summary>
/// The iOS picker's front: starts the native picker, saves textures and screenshots to the camera roll and
/// hands the native side's answers (messages to "ImagePickerManager") to its listener lists. A persistent
/// component on its own object. Main thread.
/// </summary>
public sealed class ImagePickerManager : Behaviour
{
    public const string ObjectName = "ImagePickerManager";

    public enum ImageSource
    {
        Library = 0,
        Album = 1,
        Camera = 2,
    }

    private static ImagePickerManager? instance;

    static ImagePickerManager() => RunState.Join(static () => instance = null);

    public event ImagePickedHandler? OnImagePicked;
    public event ImageSavedHandler? OnImageSaved;
    public event VideoPathPickedHandler? OnVideoPathPicked;

    /// <summary>A native pick is under way; a second pick meanwhile is ignored. Only the iOS side clears it.</summary>
    public bool isWaitngForResponce;

    /// <summary>The live manager, made with its persistent object on first access.</summary>
    public static ImagePickerManager Instance => instance != null ? instance! : instance = GameObject.CreatePersistent<ImagePickerManager>(ObjectName);

    /// <summary>The live manager without making one.</summary>
    internal static ImagePickerManager? Existing => instance != null ? instance : null;

    private static bool OnIos => Application.platform == RuntimePlatform.IPhonePlayer;

    /// <summary>On iOS the native screen width in points; elsewhere the screen width in pixels.</summary>
    public static int ScreenWidth => IOSImagePickerManager.ScreenWidth();

    public static int ScreenHeight => IOSImagePickerManager.ScreenHeight();

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>A new 32-bit texture of the Base64 image; null for empty data or data that is no image (logged). Bad Base64 raises <see cref="FormatException"/>.</summary>
    public static Texture2D? GetTexture2DFromString(string? data)
    {
        if (string.IsNullOrEmpty(data)) return null;
        var tex = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        if (tex.LoadImage(DecodeString(data))) return tex;
        GameDebug.LogError("ImagePickerManager: the picked data is no PNG or JPEG image");
        Destroy(tex);
        return null;
    }

    public static byte[]? DecodeString(string? data) => data is null ? null : Convert.FromBase64String(data);

    /// <summary>Pixels to the native points (truncated); the same number off iOS.</summary>
    public static int ConvertPixelToPoint(float pixel, bool width)
    {
        if (!OnIos) return (int)pixel;
        return width ? (int)(pixel * ((float)ScreenWidth / Screen.width)) : (int)(pixel * ((float)ScreenHeight / Screen.height));
    }

    /// <summary>Starts the native picker; ignored while one is under way.</summary>
    public void PickImage(ImageSource source, float width, float height, bool allowsEditing)
    {
        int w = ConvertPixelToPoint(width, true), h = ConvertPixelToPoint(height, false);
        if (isWaitngForResponce) return;
        isWaitngForResponce = true;
        if (OnIos) IOSImagePickerManager.PickImage(source, allowsEditing, w, h);
    }

    /// <summary>Saves the texture as PNG to the iOS camera roll; elsewhere nothing is kept.</summary>
    public void SaveTextureToCameraRoll(Texture2D? texture)
    {
        if (texture is null) return;
        var encoded = Convert.ToBase64String(texture.EncodeToPNG());
        if (OnIos) IOSImagePickerManager.SaveToCameraRoll(encoded);
    }

    /// <summary>Saves the whole screen at the end of this frame.</summary>
    public void SaveScreenshotToCameraRoll() => StartCoroutine(SaveScreenshot());

    public void GetVideoPathFromAlbum()
    {
        if (OnIos) IOSImagePickerManager.GetVideoPathFromAlbum();
    }

    private IEnumerator SaveScreenshot()
    {
        yield return new WaitForEndOfFrame();
        var shot = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24, false);
        shot.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
        shot.Apply();
        SaveTextureToCameraRoll(shot);
        Destroy(shot);
    }

    // The iOS side's answers.
    private void OnImagePickedEvent(string? data)
    {
        isWaitngForResponce = false;
        OnImagePicked?.Invoke(!string.IsNullOrEmpty(data), data ?? "");
    }

    private void OnImageSaveSuccess()
    {
        isWaitngForResponce = false;
        OnImageSaved?.Invoke(false);
    }

    private void OnImageSaveFailed()
    {
        isWaitngForResponce = false;
        OnImageSaved?.Invoke(true);
    }

    private void OnVideoPickedEvent(string? path)
    {
        isWaitngForResponce = false;
        OnVideoPathPicked?.Invoke(path ?? "");
    }
}
