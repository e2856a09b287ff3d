namespace Morva.Render;

/// <summary>A texture cameras draw into; its pixels live on the device.</summary>
public class RenderTexture : Texture
{
    private readonly int _width;
    private readonly int _height;

    public RenderTexture(int width, int height, int depth)
    {
        _width = width;
        _height = height;
        this.depth = depth;
    }

    public override int width => _width;

    public override int height => _height;

    public int depth { get; }
}
