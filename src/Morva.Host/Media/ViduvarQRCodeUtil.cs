using System.Text;
using Morva.Devices;
using Morva.Engine;
using Morva.Render;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace Morva.Host.Media;

/// <summary>
/// QR codes for the scripts: a text to a QR code texture, and the text of a QR code in a texture, a pixel array
/// or the centre of a camera frame. Pixels are RGBA in rows from the bottom up. The decode goes through one
/// shared texture, so decoding is not re-entrant. Main thread.
/// </summary>
public static class ViduvarQRCodeUtil
{
    public enum ErrorCorrectionType
    {
        L = 0,
        M = 1,
        Q = 2,
        H = 3,
    }

    private static readonly ErrorCorrectionLevel[] Levels = { ErrorCorrectionLevel.L, ErrorCorrectionLevel.M, ErrorCorrectionLevel.Q, ErrorCorrectionLevel.H };
    private static readonly Encoding Latin1 = Encoding.Latin1;
    private static Texture2D? _texture;

    static ViduvarQRCodeUtil() => RunState.Join(static () => _texture = null);

    /// <summary>The shared texture the pixel arrays pass through; made at 0 × 0 on first use.</summary>
    public static Texture2D? Texture => _texture;

    public static Texture2D Encode(string? msg, int size) => Encode(msg, size, size, (int)ErrorCorrectionType.L);

    /// <summary>
    /// A width × height texture of the QR code of <paramref name="msg"/> at the level <paramref name="type"/> (0 to 3;
    /// anything else raises). Text outside Latin-1 is encoded as UTF-8 with its ECI mark, so it survives.
    /// </summary>
    public static Texture2D Encode(string? msg, int width, int height, int type)
    {
        if (type is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(type), type, "ViduvarQRCodeUtil.Encode: the error-correction type must be 0 to 3");
        msg ??= "";
        var hints = new Dictionary<EncodeHintType, object> { [EncodeHintType.ERROR_CORRECTION] = Levels[type] };
        if (!FitsLatin1(msg)) hints[EncodeHintType.CHARACTER_SET] = "UTF-8";
        var matrix = new QRCodeWriter().encode(msg, BarcodeFormat.QR_CODE, width, height, hints);
        var pixels = new Color32[matrix.Width * matrix.Height];
        var black = new Color32(0, 0, 0, 255);
        var white = new Color32(255, 255, 255, 255);
        for (int row = 0; row < matrix.Height; row++)
        {
            // Matrix rows run from the top; texture rows from the bottom.
            int at = (matrix.Height - 1 - row) * matrix.Width;
            for (int x = 0; x < matrix.Width; x++) pixels[at + x] = matrix[x, row] ? black : white;
        }
        var tex = new Texture2D(matrix.Width, matrix.Height, TextureFormat.RGBA32, false) { Name = "QRCode" };
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>The QR code in the centre crop of the camera's current frame, or null.</summary>
    public static Result? Decode(WebCamTexture? tex, int cropWidth, int cropHeight)
    {
        if (tex is null || !tex.IsAlive) return null;
        Debug.Log("最开始 Decode tex: " + tex.Name);
        return Decode(tex.GetPixels32(), tex.width, tex.height, cropWidth, cropHeight);
    }

    /// <summary>
    /// The QR code in the centre crop of a frame: crop element j × cropWidth + i is frame element
    /// (y0 + j) × oWidth + x0 + i, so a crop wider than the frame reads on into the next rows. An element
    /// outside the frame raises.
    /// </summary>
    public static Result? Decode(Color32[] oldColors, int oWidth, int oHeight, int cropWidth, int cropHeight)
    {
        ArgumentNullException.ThrowIfNull(oldColors);
        Debug.Log("最开始 Decode oldColors: " + oldColors.Length);
        return Decode(Crop(oldColors, oWidth, oHeight, cropWidth, cropHeight), cropWidth, cropHeight);
    }

    internal static Color32[] Crop(Color32[] frame, int oWidth, int oHeight, int cropWidth, int cropHeight)
    {
        if (cropWidth < 0 || cropHeight < 0) throw new ArgumentException($"ViduvarQRCodeUtil.Decode: a crop of {cropWidth} × {cropHeight}");
        int x0 = oWidth / 2 - cropWidth / 2, y0 = oHeight / 2 - cropHeight / 2;
        long first = (long)y0 * oWidth + x0, last = (long)(y0 + cropHeight - 1) * oWidth + x0 + cropWidth - 1;
        if (cropWidth > 0 && cropHeight > 0 && (first < 0 || last >= frame.Length))
            throw new ArgumentException($"ViduvarQRCodeUtil.Decode: a {cropWidth} × {cropHeight} crop reaches outside the {oWidth} × {oHeight} frame");
        var crop = new Color32[cropWidth * cropHeight];
        for (int j = 0; j < cropHeight; j++) Array.Copy(frame, (y0 + j) * oWidth + x0, crop, j * cropWidth, cropWidth);
        return crop;
    }

    /// <summary>The QR code in a width × height pixel array, through the shared texture; a wrong length raises.</summary>
    public static Result? Decode(Color32[] colors, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (width < 0 || height < 0 || colors.Length != (long)width * height)
            throw new ArgumentException($"ViduvarQRCodeUtil.Decode: {colors.Length} pixels are no {width} × {height} picture");
        Debug.Log("倒数第二步 Decode width, height: " + width + ", " + height);
        if (_texture is null || !_texture.IsAlive)
        {
            Debug.Log("倒数第二步 _texture2D为空，要实例化");
            _texture = new Texture2D(0, 0, TextureFormat.RGBA32, false);
        }
        _texture.Resize(width, height);
        _texture.SetPixels32(colors);
        _texture.Apply();
        return Decode(_texture);
    }

    /// <summary>The QR code in the texture, or null when there is none or the decoder fails.</summary>
    public static Result? Decode(Texture2D? tex)
    {
        if (tex is null || !tex.IsAlive) return null;
        Debug.Log("最后一步 Decode tex: " + tex.Name);
        try
        {
            int w = tex.width, h = tex.height;
            if (w == 0 || h == 0) return null;
            var pixels = tex.GetPixels32();
            var rgba = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                // The decoder reads rows from the top.
                int from = (h - 1 - y) * w, to = y * w * 4;
                for (int x = 0; x < w; x++)
                {
                    var c = pixels[from + x];
                    int at = to + x * 4;
                    rgba[at] = c.r;
                    rgba[at + 1] = c.g;
                    rgba[at + 2] = c.b;
                    rgba[at + 3] = c.a;
                }
            }
            var source = new RGBLuminanceSource(rgba, w, h, RGBLuminanceSource.BitmapFormat.RGBA32);
            var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true };
            var result = new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints);
            return result is { Text: not null } ? result : null;
        }
        catch (Exception e) when (e is ReaderException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            return null;
        }
    }

    private static bool FitsLatin1(string text)
    {
        foreach (var c in text) if (c > '\u00FF') return false;
        return true;
    }
}
