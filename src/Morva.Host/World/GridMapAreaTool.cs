using System.Globalization;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Render;

namespace Morva.Host.World;

/// <summary>
/// Edits a map's area grid text (one digit per navigation cell) over its reference texture. Cells of value 1
/// carry cube markers under "_Cubes". An editing front end calls the operations; saving writes the text to
/// the file it came from (<see cref="sourcePath"/>) or to the path given. Main thread.
/// </summary>
public sealed class GridMapAreaTool : Behaviour
{
    /// <summary>The display colour of each cell value, alpha 0.2: white, red, green, blue, yellow, cyan.</summary>
    public static readonly IReadOnlyList<Color> ColorChannnel = new[]
    {
        new Color(1, 1, 1, 0.2f), new Color(1, 0, 0, 0.2f), new Color(0, 1, 0, 0.2f),
        new Color(0, 0, 1, 0.2f), new Color(1, 1, 0, 0.2f), new Color(0, 1, 1, 0.2f),
    };

    public Texture2D? gridRef;
    public TextAsset? textAssetData;

    /// <summary>The file <see cref="textAssetData"/> was read from; the save target when none is given.</summary>
    public string? sourcePath;

    public float nodeSize = 0.32f;
    public float _minX, _maxX, _minY, _maxY;
    public float threshold = 0.2f;

    [NonSerialized] public bool _inEditMode;
    [NonSerialized] public int[,]? lineData;
    [NonSerialized] private GameObject? _cubes;
    [NonSerialized] private readonly Dictionary<string, GameObject> redColor = new();

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>The cube markers, by cell key "x=..,y=..".</summary>
    public IReadOnlyDictionary<string, GameObject> Markers => redColor;

    protected override void Start() => Cubes();

    public void BeginEditMode()
    {
        if (textAssetData is null || _inEditMode) return;
        if (gridRef is null)
        {
            GameDebug.LogError("GridMapAreaTool: no reference texture");
            return;
        }
        try
        {
            lineData = GridMapAreaText.Read(textAssetData.text, gridRef.width, gridRef.height);
        }
        catch (InvalidDataException e)
        {
            GameDebug.LogError("GridMapAreaTool: " + e.Message);
            return;
        }
        _inEditMode = true;
        GridMapCells.ShowGraphs(false);
        Width = gridRef.width;
        Height = gridRef.height;
    }

    /// <summary>Leaves edit mode; with <paramref name="save"/> writes the text to <paramref name="path"/>, else to <see cref="sourcePath"/>.</summary>
    public void EndEditMode(bool save, string? path = null)
    {
        var data = lineData;
        _inEditMode = false;
        GridMapCells.ShowGraphs(true);
        Width = Height = 0;
        if (!save || data is null) return;
        try
        {
            var text = GridMapAreaText.Write(data);
            GameDebug.Log(text);
            var target = path ?? sourcePath ?? throw new InvalidOperationException("the area text has no file to be saved to");
            FileHelper.WriteAllText(target, text);
            textAssetData = new TextAsset(text);
            sourcePath = target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            GameDebug.LogException(e);
        }
    }

    /// <summary>The display colour of the cell's value (black without a grid or for a value outside 0..5); brings its marker up to date.</summary>
    public Color GetPixelColor(int x, int y)
    {
        if (lineData is not { } data || !Inside(data, x, y)) return Color.black;
        int value = data[x, y];
        UpdateMarker(x, y, value);
        return value >= 0 && value < ColorChannnel.Count ? ColorChannnel[value] : Color.black;
    }

    public void SetValue(int x, int y, int value)
    {
        if (lineData is { } data && Inside(data, x, y)) data[x, y] = value;
    }

    public void SetRectValue(int x0, int y0, int x1, int y1, int value)
    {
        if (lineData is not { } data) return;
        var r = GridMapCells.ClampRect(x0, y0, x1, y1, data.GetLength(0), data.GetLength(1));
        for (int x = r.X0; x <= r.X1; x++)
            for (int y = r.Y0; y <= r.Y1; y++) data[x, y] = value;
    }

    public void ShowCube(bool show)
    {
        foreach (var cube in redColor.Values) if (cube) cube.SetActive(show);
    }

    public bool GetTileIndexByWorldPos(Vector3 position, out int x, out int y) =>
        GridMapCells.GetTileIndexByWorldPos(transform, nodeSize, Width, Height, position, out x, out y);

    public void Clear() => textAssetData = null;

    private static bool Inside(int[,] data, int x, int y) => x >= 0 && y >= 0 && x < data.GetLength(0) && y < data.GetLength(1);

    private GameObject Cubes()
    {
        if (_cubes is { IsAlive: true } cubes) return cubes;
        _cubes = GameObject.Find("_Cubes") ?? new GameObject("_Cubes");
        return _cubes;
    }

    private void UpdateMarker(int x, int y, int value)
    {
        string key = "x=" + x.ToString(CultureInfo.InvariantCulture) + ",y=" + y.ToString(CultureInfo.InvariantCulture);
        bool has = redColor.TryGetValue(key, out var marker) && marker;
        if (value == 1 && !has)
        {
            // The cell's centre in the tool's own space, so markers follow the tool as the cell lookup does.
            float cx = x * nodeSize + nodeSize / 2f, cy = y * nodeSize + nodeSize / 2f;
            var cube = Primitives.Create(PrimitiveType.Cube);
            cube.name = string.Format(CultureInfo.InvariantCulture, "编辑点({0},{1})__实际点({2},{3})", x, y, cx, cy);
            cube.transform.position = transform.TransformPoint(new Vector3(cx, cy, 0f));
            cube.transform.localScale = Vector3.one * nodeSize;
            cube.transform.SetParent(Cubes().transform, true);
            redColor[key] = cube;
        }
        else if (value != 1 && redColor.Remove(key) && has)
        {
            DestroyImmediate(marker!);
        }
    }
}
