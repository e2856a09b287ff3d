using Morva.Engine;

namespace Morva.Render;

/// <summary>A texture cameras draw into; its pixels live on the device, which frees them when it is destroyed.</summary>
public class RenderTexture : Texture
{
    private static RenderTexture? _active;

    /// <summary>
    /// The target <see cref="Texture2D.ReadPixels(Rect, int, int)"/> reads from; null for the screen.
    /// Main thread.
    /// </summary>
    public static RenderTexture? active
    {
        get => _active is not null && _active.IsAlive ? _active : null;
        set => _active = value;
    }

    private readonly int _width;
    private readonly int _height;

    public RenderTexture(int width, int height, int depth)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "a render target needs a width above 0");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), height, "a render target needs a height above 0");
        _width = width;
        _height = height;
        Name = "RenderTexture";
        this.depth = depth;
    }

    public override int width => _width;

    public override int height => _height;

    /// <summary>Bits of the depth buffer asked for (0 for none); the device always gives the target one.</summary>
    public int depth { get; }

    /// <summary>Frees the device's copy now; the target is made again on its next use.</summary>
    public void Release() => RenderDevices.Release(this);
}
