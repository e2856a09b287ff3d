using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Render;

namespace Morva.Host.World;

/// <summary>
/// Paints whole texels or single channels of a working copy of a map's navigation reference texture (one
/// texel per cell; what each channel means is the bake's). Saving writes the copy as PNG to the file the
/// texture came from (<see cref="sourcePath"/>) or to the path given. Main thread.
/// </summary>
public sealed class GridMapBrushTool : Behaviour
{
    public enum ColorChannel { R = 0, G = 1, B = 2, A = 3 }

    public Texture2D? gridRef;

    /// <summary>The PNG <see cref="gridRef"/> was read from; the save target when none is given.</summary>
    public string? sourcePath;

    public float nodeSize = 0.32f;
    public float threshold = 0.2f;

    [NonSerialized] public bool _inEditMode;
    [NonSerialized] private Texture2D? _gridRefTemp;

    public int Width { get; set; }

    public int Height { get; set; }

    public Texture2D? GridRefTemp => _gridRefTemp;

    public void BeginEditMode()
    {
        if (gridRef is null || _inEditMode) return;
        _inEditMode = true;
        GridMapCells.ShowGraphs(false);
        Width = gridRef.width;
        Height = gridRef.height;
        _gridRefTemp = new Texture2D(Width, Height);
        _gridRefTemp.SetPixels(gridRef.GetPixels());
        _gridRefTemp.Apply();
    }

    /// <summary>Leaves edit mode; with <paramref name="save"/> writes the copy to <paramref name="path"/>, else to <see cref="sourcePath"/>.</summary>
    public void EndEditMode(bool save, string? path = null)
    {
        var copy = _gridRefTemp;
        _inEditMode = false;
        GridMapCells.ShowGraphs(true);
        Width = Height = 0;
        if (save && copy is not null)
        {
            try
            {
                var target = path ?? sourcePath ?? throw new InvalidOperationException("the reference texture has no file to be saved to");
                FileHelper.WriteAllBytes(target, copy.EncodeToPNG());
                sourcePath = target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                GameDebug.LogException(e);
            }
        }
        _gridRefTemp = null;
    }

    public Color GetPixelColor(int x, int y) =>
        _gridRefTemp is { } t && x >= 0 && y >= 0 && x < t.width && y < t.height ? t.GetPixel(x, y) : Color.black;

    public void SetColor(int x, int y, Color color) => SetRectColor(x, y, x, y, color);

    public void SetRectColor(int x0, int y0, int x1, int y1, Color color) => Paint(x0, y0, x1, y1, _ => color);

    public void SetColorChannel(int x, int y, float value, ColorChannel channel) => SetRectColorChannel(x, y, x, y, value, channel);

    public void SetRectColorChannel(int x0, int y0, int x1, int y1, float value, ColorChannel channel) =>
        Paint(x0, y0, x1, y1, c =>
        {
            c[(int)channel] = value;
            return c;
        });

    public bool GetTileIndexByWorldPos(Vector3 position, out int x, out int y) =>
        GridMapCells.GetTileIndexByWorldPos(transform, nodeSize, Width, Height, position, out x, out y);

    private void Paint(int x0, int y0, int x1, int y1, Func<Color, Color> paint)
    {
        if (_gridRefTemp is not { } t) return;
        var r = GridMapCells.ClampRect(x0, y0, x1, y1, t.width, t.height);
        for (int x = r.X0; x <= r.X1; x++)
            for (int y = r.Y0; y <= r.Y1; y++) t.SetPixel(x, y, paint(t.GetPixel(x, y)));
        t.Apply();
    }
}
