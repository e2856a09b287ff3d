using Morva.Devices;
using Morva.Engine;

namespace Morva.Host.Media;

/// <summary>
/// The iOS native picker's entry points. This build's stand-in, under the iOS identity, picks from the desktop
/// album (<see cref="PhotoAlbum"/>) and answers <c>OnImagePickedEvent</c> to "ImagePickerManager" in the next
/// frame with the photo as Base64 (empty when the album is empty: the player cancelled); camera-roll saves are
/// kept nowhere and answered as done. Under other identities the first three do nothing. Sizes are in points,
/// one per pixel here. Main thread.
/// </summary>
public static class IOSImagePickerManager
{
    private static bool OnIos => Application.platform == RuntimePlatform.IPhonePlayer;

    public static void PickImage(ImagePickerManager.ImageSource source, bool allowsEditing, int width, int height)
    {
        if (!OnIos) return;
        var photo = PhotoAlbum.Pick();
        NamedMessages.Post(ImagePickerManager.ObjectName, "OnImagePickedEvent", photo is null ? "" : Convert.ToBase64String(photo));
    }

    public static void SaveToCameraRoll(string encodedMedia)
    {
        if (!OnIos) return;
        NamedMessages.Post(ImagePickerManager.ObjectName, "OnImageSaveSuccess", null);
    }

    public static void GetVideoPathFromAlbum() { }

    public static int ScreenWidth() => Screen.width;

    public static int ScreenHeight() => Screen.height;
}
