using Morva.Engine;

namespace Morva.Render;

/// <summary>
/// A texture with its pixels in memory, rows bottom-up as the engine keeps them. Main thread.
/// </summary>
public partial class Texture2D : Texture
{
    private int _width;
    private int _height;
    private Color32[] _pixels;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width < 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (height < 0) throw new ArgumentOutOfRangeException(nameof(height));
        _width = width;
        _height = height;
        this.format = format;
        mipmapCount = mipChain ? 1 + (int)Math.Log2(Math.Max(1, Math.Max(width, height))) : 1;
        _pixels = new Color32[width * height];
    }

    public override int width => _width;

    public override int height => _height;

    public TextureFormat format { get; private set; }

    public int mipmapCount { get; }

    /// <summary>The pixels, row 0 at the bottom; the array itself, not a copy.</summary>
    internal Color32[] Pixels => _pixels;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} pixels, got {colors.Length}", nameof(colors));
        Array.Copy(colors, _pixels, colors.Length);
    }

    public Color GetPixel(int x, int y)
    {
        if (_width == 0 || _height == 0) return default;
        x = Wrap(x, _width);
        y = Wrap(y, _height);
        return _pixels[y * _width + x];
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        _pixels[y * _width + x] = color;
    }

    /// <summary>Bilinear sample at normalised coordinates (0,0 bottom-left), honouring <see cref="Texture.wrapMode"/>.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        if (_width == 0 || _height == 0) return default;
        float x = u * _width - 0.5f, y = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color c00 = GetPixel(x0, y0), c10 = GetPixel(x0 + 1, y0), c01 = GetPixel(x0, y0 + 1), c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, fx), Color.Lerp(c01, c11, fx), fy);
    }

    /// <summary>Marks the pixels changed so the device uploads them before the next draw.</summary>
    public void Apply() => version++;

    public void Apply(bool updateMipmaps) => Apply();

    public void Apply(bool updateMipmaps, bool makeNoLongerReadable) => Apply();

    /// <summary>Resizes to an empty texture of the new size.</summary>
    public bool Resize(int width, int height)
    {
        if (width < 0 || height < 0) return false;
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        version++;
        return true;
    }

    /// <summary>
    /// Replaces size and pixels with a PNG or JPEG decoded from <paramref name="data"/> (the kind is
    /// told by the bytes, not a name). False, with the texture unchanged, when the bytes are no image.
    /// </summary>
    public bool LoadImage(byte[] data) => TextureCodec.TryDecode(data, this);

    internal void Replace(int width, int height, Color32[] bottomUpPixels, TextureFormat format)
    {
        _width = width;
        _height = height;
        _pixels = bottomUpPixels;
        this.format = format;
        version++;
    }

    public byte[] EncodeToPNG() => TextureCodec.EncodePng(this);

    public byte[] EncodeToJPG(int quality = 75) => TextureCodec.EncodeJpg(this, quality);

    private int Wrap(int i, int size) => wrapMode == TextureWrapMode.Repeat ? ((i % size) + size) % size : Math.Clamp(i, 0, size - 1);
}
