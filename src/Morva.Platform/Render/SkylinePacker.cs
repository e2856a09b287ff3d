namespace Morva.Render;

/// <summary>
/// Packs rectangles into a fixed area by the skyline bottom-left rule: each goes where its top
/// ends lowest. Coordinates from the bottom-left, y up, as texture rows are kept.
/// </summary>
internal sealed class SkylinePacker
{
    private readonly List<Segment> _skyline = new();

    public SkylinePacker(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _skyline.Add(new Segment(0, 0, width));
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Finds room for a rectangle and takes it; false, with nothing taken, when none is left.</summary>
    public bool TryPack(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Width || height > Height) return false;
        int best = -1, bestTop = int.MaxValue, bestWidth = int.MaxValue;
        for (int i = 0; i < _skyline.Count; i++)
        {
            int fitY = FitAt(i, width, height);
            if (fitY < 0) continue;
            int top = fitY + height;
            if (top < bestTop || (top == bestTop && _skyline[i].Width < bestWidth))
            {
                (best, bestTop, bestWidth) = (i, top, _skyline[i].Width);
                y = fitY;
            }
        }
        if (best < 0) return false;
        x = _skyline[best].X;
        Raise(best, x, y + height, width);
        return true;
    }

    /// <summary>The lowest y a rectangle can rest at when its left edge starts segment <paramref name="index"/>; -1 when it does not fit.</summary>
    private int FitAt(int index, int width, int height)
    {
        int x = _skyline[index].X;
        if (x + width > Width) return -1;
        int y = 0, left = width;
        for (int j = index; left > 0; j++)
        {
            if (j >= _skyline.Count) return -1;
            y = Math.Max(y, _skyline[j].Y);
            if (y + height > Height) return -1;
            left -= _skyline[j].Width;
        }
        return y;
    }

    private void Raise(int index, int x, int top, int width)
    {
        _skyline.Insert(index, new Segment(x, top, width));
        // The new segment covers the start of those after it: cut them back or drop them.
        for (int j = index + 1; j < _skyline.Count; j++)
        {
            var prev = _skyline[j - 1];
            var seg = _skyline[j];
            int overlap = prev.X + prev.Width - seg.X;
            if (overlap <= 0) break;
            if (seg.Width <= overlap)
            {
                _skyline.RemoveAt(j--);
                continue;
            }
            _skyline[j] = seg with { X = seg.X + overlap, Width = seg.Width - overlap };
            break;
        }
        for (int j = 0; j + 1 < _skyline.Count; j++)
        {
            if (_skyline[j].Y != _skyline[j + 1].Y) continue;
            _skyline[j] = _skyline[j] with { Width = _skyline[j].Width + _skyline[j + 1].Width };
            _skyline.RemoveAt(j-- + 1);
        }
    }

    private readonly record struct Segment(int X, int Y, int Width);
}
