namespace Morva.Devices;

/// <summary>Desktop device settings the app sets from its command line before the first frame. Main thread.</summary>
public static class DeviceSettings
{
    /// <summary>
    /// The desktop cameras' frames: PNG (or JPEG) files in this folder make one back-facing camera;
    /// each sub-folder with images is a camera of its own, front-facing when its name starts with
    /// "front". Frames play in file-name order and loop. Null or missing: no camera.
    /// </summary>
    public static string? cameraFramesFolder { get; set; }

    /// <summary>
    /// The desktop photo album: one image file, or a folder whose PNG and JPEG files are picked in name order,
    /// one per pick, from the first again after the last. Null or missing: the player cancels every pick.
    /// </summary>
    public static string? photosPath { get; set; }

    /// <summary>Frames per second of a camera whose texture asked for none.</summary>
    public const int DefaultCameraFps = 30;

    /// <summary>Seconds a full-screen movie shows before it ends by itself.</summary>
    public static float movieDuration { get; set; } = 3f;

    /// <summary>The desktop store's products file (JSON); null: the store offers no products.</summary>
    public static string? storeProductsFile { get; set; }
}
