using Morva.Devices;
using Morva.Engine;
using Morva.Render;

namespace Morva.Android;

/// <summary>
/// The desktop photo reader: "ReadAndCropPhoto" and "ReadAndCompressPhoto" (objectName, funName, fileName,
/// activity) take the next photo of <see cref="PhotoAlbum"/>, crop it to its centre square or shrink it to fit
/// <see cref="CompressLimit"/>, write it to fileName as a JPEG and answer the name of the result ("CROP_SUCC",
/// "COMPRESS_SUCC"; "Cancel" when the album is empty, "ILLEGAL" for a photo that is no image) to that method
/// of that scene object in the next frame. The fourth argument must be the running activity.
/// </summary>
public sealed class PhotoReaderMain : JavaClass
{
    public const int CompressLimit = 1024;
    private const int JpegQuality = 80;

    public PhotoReaderMain() : base(AndroidSide.PhotoReaderClass)
    {
        Static("ReadAndCropPhoto", args => Read(args, crop: true));
        Static("ReadAndCompressPhoto", args => Read(args, crop: false));
    }

    private void Read(object?[] args, bool crop)
    {
        string objectName = Text(args, 0), funName = Text(args, 1), fileName = Text(args, 2);
        if (args.Length < 4 || args[3] is not AndroidJavaObject { Instance: not null } activity || activity.Class.Name != AndroidSide.PlayerActivityClass)
            throw new AndroidJavaException("java.lang.IllegalArgumentException: the fourth argument must be the running activity");
        NamedMessages.Post(objectName, funName, Pick(fileName, crop));
    }

    private static string Pick(string fileName, bool crop)
    {
        var bytes = PhotoAlbum.Pick();
        if (bytes is null) return "Cancel";
        var photo = new Texture2D(2, 2);
        if (!photo.LoadImage(bytes)) return "ILLEGAL";
        var picked = crop ? CentreSquare(photo) : Fit(photo, CompressLimit);
        if (Path.GetDirectoryName(Path.GetFullPath(fileName)) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        File.WriteAllBytes(fileName, picked.EncodeToJPG(JpegQuality));
        return crop ? "CROP_SUCC" : "COMPRESS_SUCC";
    }

    private static Texture2D CentreSquare(Texture2D photo)
    {
        int side = Math.Min(photo.width, photo.height);
        int x0 = (photo.width - side) / 2, y0 = (photo.height - side) / 2;
        var source = photo.GetPixels32();
        var pixels = new Color32[side * side];
        for (int y = 0; y < side; y++)
            Array.Copy(source, (y0 + y) * photo.width + x0, pixels, y * side, side);
        var square = new Texture2D(side, side, TextureFormat.RGBA32, false);
        square.SetPixels32(pixels);
        square.Apply();
        return square;
    }

    private static Texture2D Fit(Texture2D photo, int limit)
    {
        if (photo.width <= limit && photo.height <= limit) return photo;
        double scale = Math.Min((double)limit / photo.width, (double)limit / photo.height);
        int w = Math.Max(1, (int)(photo.width * scale)), h = Math.Max(1, (int)(photo.height * scale));
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = photo.GetPixelBilinear((x + 0.5f) / w, (y + 0.5f) / h);
        var small = new Texture2D(w, h, TextureFormat.RGBA32, false);
        small.SetPixels32(pixels);
        small.Apply();
        return small;
    }
}
