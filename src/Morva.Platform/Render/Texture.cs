using Morva.Engine;

namespace Morva.Render;

public enum TextureFormat { Alpha8, RGB24, RGBA32, ARGB32 }

public enum TextureWrapMode { Repeat, Clamp }

public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>
/// Base of every texture asset. Pixels live on the managed side; the render device uploads them
/// when <see cref="version"/> changes and frees its copy when the texture is destroyed.
/// </summary>
public abstract class Texture : EngineObject
{
    public abstract int width { get; }

    public abstract int height { get; }

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped whenever the pixels change, so the device knows to upload them again.</summary>
    public int version { get; protected set; }

    public Vector2 texelSize => new(1f / Math.Max(1, width), 1f / Math.Max(1, height));
}
