namespace Morva.Host.Core;

/// <summary>
/// A decoded image in memory: 32-bit pixels, four bytes each in R, G, B, A order, rows from the top.
/// What <see cref="ByteArray.ToTexture2D"/> gives until the render layer's textures exist.
/// </summary>
public sealed class DecodedImage
{
    public DecodedImage(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public bool MipChain => false;
}
