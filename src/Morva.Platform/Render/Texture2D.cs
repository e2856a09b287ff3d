using Morva.Engine;

namespace Morva.Render;

/// <summary>
/// A texture with its pixels in memory, rows bottom-up as the engine keeps them: pixel (x, y) is
/// element y × width + x, y = 0 the bottom row. Pixel changes reach the device on <see cref="Apply()"/>.
/// An RGB24 texture keeps every alpha at 1; an Alpha8 texture keeps white with the alpha only.
/// Main thread.
/// </summary>
public partial class Texture2D : Texture
{
    private int _width;
    private int _height;
    private Color32[] _pixels;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        _width = width;
        _height = height;
        this.format = format;
        mipmapCount = mipChain ? 1 + (int)Math.Log2(Math.Max(1, Math.Max(width, height))) : 1;
        _pixels = new Color32[checked(width * height)];
        if (format is TextureFormat.RGB24 or TextureFormat.Alpha8) Array.Fill(_pixels, Normalize(default));
    }

    public override int width => _width;

    public override int height => _height;

    public TextureFormat format { get; private set; }

    public int mipmapCount { get; }

    /// <summary>The pixels, row 0 at the bottom; the array itself, not a copy (what the device uploads).</summary>
    internal Color32[] Pixels => _pixels;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} pixels, got {colors.Length}", nameof(colors));
        if (format is TextureFormat.RGBA32 or TextureFormat.ARGB32)
        {
            Array.Copy(colors, _pixels, colors.Length);
            return;
        }
        for (int i = 0; i < colors.Length; i++) _pixels[i] = Normalize(colors[i]);
    }

    public Color[] GetPixels()
    {
        var colors = new Color[_pixels.Length];
        for (int i = 0; i < colors.Length; i++) colors[i] = _pixels[i];
        return colors;
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} pixels, got {colors.Length}", nameof(colors));
        for (int i = 0; i < colors.Length; i++) _pixels[i] = Normalize(colors[i]);
    }

    /// <summary>The pixel at (x, y) from the bottom-left; outside the texture the wrap mode decides.</summary>
    public Color GetPixel(int x, int y)
    {
        if (_width == 0 || _height == 0) return default;
        return _pixels[Wrap(y, _height) * _width + Wrap(x, _width)];
    }

    /// <summary>Sets one pixel; a position outside the texture is ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        _pixels[y * _width + x] = Normalize(color);
    }

    /// <summary>
    /// Bilinear sample at normalised coordinates (0, 0 the bottom-left corner, texel centres at
    /// half steps), honouring <see cref="Texture.wrapMode"/> at the edges.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        if (_width == 0 || _height == 0) return default;
        float x = u * _width - 0.5f, y = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color c00 = GetPixel(x0, y0), c10 = GetPixel(x0 + 1, y0), c01 = GetPixel(x0, y0 + 1), c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, fx), Color.LerpUnclamped(c01, c11, fx), fy);
    }

    /// <summary>Marks the pixels changed so the device uploads them before the next draw.</summary>
    public void Apply() => version++;

    public void Apply(bool updateMipmaps) => Apply();

    public void Apply(bool updateMipmaps, bool makeNoLongerReadable) => Apply();

    /// <summary>Resizes to an empty (transparent) texture of the new size; false for a negative size.</summary>
    public bool Resize(int width, int height)
    {
        if (width < 0 || height < 0) return false;
        _width = width;
        _height = height;
        _pixels = new Color32[checked(width * height)];
        if (format is TextureFormat.RGB24 or TextureFormat.Alpha8) Array.Fill(_pixels, Normalize(default));
        version++;
        return true;
    }

    /// <summary>
    /// Replaces size and pixels with a PNG or JPEG decoded from <paramref name="data"/>; the kind
    /// is told by the bytes, not by a name. A 32-bit texture stays 32-bit; any other becomes RGB24
    /// for an opaque image and RGBA32 for one with alpha. False, with the texture unchanged, when
    /// the bytes are not such an image or it is larger than <see cref="TextureCodec.MaxSide"/>.
    /// </summary>
    public bool LoadImage(byte[]? data) => TextureCodec.TryDecode(data, this);

    public bool LoadImage(byte[]? data, bool markNonReadable) => LoadImage(data);

    internal void Replace(int width, int height, Color32[] bottomUpPixels, TextureFormat format)
    {
        _width = width;
        _height = height;
        _pixels = bottomUpPixels;
        this.format = format;
        version++;
    }

    /// <summary>The pixels as a PNG file (RGB for an RGB24 texture, RGBA otherwise).</summary>
    public byte[] EncodeToPNG() => TextureCodec.EncodePng(this);

    /// <summary>The pixels as a baseline JPEG file at <paramref name="quality"/> (1-100, clamped); alpha is dropped.</summary>
    public byte[] EncodeToJPG(int quality = 75) => TextureCodec.EncodeJpg(this, quality);

    /// <summary>Drops the pixels of a destroyed texture; the engine's asset release calls it.</summary>
    internal void Release()
    {
        _width = 0;
        _height = 0;
        _pixels = [];
        version++;
    }

    private Color32 Normalize(Color32 c) => format switch
    {
        TextureFormat.RGB24 => new Color32(c.r, c.g, c.b, 255),
        TextureFormat.Alpha8 => new Color32(255, 255, 255, c.a),
        _ => c,
    };

    private int Wrap(int i, int size) => wrapMode == TextureWrapMode.Repeat ? ((i % size) + size) % size : Math.Clamp(i, 0, size - 1);
}
