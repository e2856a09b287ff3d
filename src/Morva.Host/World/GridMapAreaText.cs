using System.Text;

namespace Morva.Host.World;

/// <summary>
/// The area grid text: one line per row from the top row down, one digit per cell ('0' + value), lines joined
/// by "\n" with none after the last. Cells are indexed [x, y] with y = 0 the bottom row.
/// </summary>
public static class GridMapAreaText
{
    public static string Write(int[,] cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        int width = cells.GetLength(0), height = cells.GetLength(1);
        var text = new StringBuilder(height * (width + 1));
        for (int i = 0; i < height; i++)
        {
            if (i > 0) text.Append('\n');
            int row = height - 1 - i;
            for (int x = 0; x < width; x++) text.Append((char)('0' + cells[x, row]));
        }
        return text.ToString();
    }

    /// <summary>
    /// The cells of a text of <paramref name="height"/> lines of <paramref name="width"/> characters ("\r" is
    /// dropped, so Windows line ends read the same). Throws <see cref="InvalidDataException"/> naming the first
    /// line of the wrong size.
    /// </summary>
    public static int[,] Read(string text, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (width <= 0 || height <= 0) throw new InvalidDataException($"the grid is {width} x {height}");
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        // One line break after the last row is tolerated; any other count is the wrong grid.
        int count = lines.Length == height + 1 && lines[^1].Length == 0 ? height : lines.Length;
        if (count != height) throw new InvalidDataException($"the area text has {count} lines, the grid {height} rows");
        var cells = new int[width, height];
        for (int i = 0; i < height; i++)
        {
            var line = lines[i];
            if (line.Length != width) throw new InvalidDataException($"line {i + 1} of the area text has {line.Length} cells, the grid {width} columns");
            int row = height - 1 - i;
            for (int x = 0; x < width; x++) cells[x, row] = line[x] - '0';
        }
        return cells;
    }
}
