namespace Morva.Libraries.PathFinding;

/// <summary>
/// One cell of a grid graph. The flag word packs walkability (bit 0), the connected area (bits 1-17), the
/// tag (bits 19-22), the transparent mark (bit 23) and the owning graph's index (bits 24-31); the grid
/// flags hold the eight neighbour links in bits 0-7 (see <see cref="GridGraph.NeighbourX"/> for their order).
/// </summary>
public sealed class GridNode
{
    public const int AreaShift = 1;
    public const uint AreaMask = 0x1FFFFu << AreaShift;
    public const int TagShift = 19;
    public const uint TagMask = 0xFu << TagShift;
    public const uint TransparentBit = 1u << 23;
    public const int GraphShift = 24;
    public const uint GraphMask = 0xFFu << GraphShift;

    public GridNode(int nodeInGridIndex) => NodeInGridIndex = nodeInGridIndex;

    /// <summary>x + z × width.</summary>
    public int NodeInGridIndex { get; }

    public uint Flags { get; set; }

    /// <summary>The eight neighbour links (bits 0-7).</summary>
    public ushort GridFlags { get; set; }

    /// <summary>The node's centre in the library's integer coordinates (1000 per world unit).</summary>
    public Int3 position { get; set; }

    public bool Walkable
    {
        get => (Flags & 1u) != 0;
        set => Flags = value ? Flags | 1u : Flags & ~1u;
    }

    /// <summary>The connected area; written into its field shifted and unmasked, as the flag layout fixes.</summary>
    public uint Area
    {
        get => (Flags & AreaMask) >> AreaShift;
        set => Flags = (Flags & ~AreaMask) | (value << AreaShift);
    }

    public uint Tag
    {
        get => (Flags & TagMask) >> TagShift;
        set => Flags = (Flags & ~TagMask) | (value << TagShift);
    }

    public bool Transparent
    {
        get => (Flags & TransparentBit) != 0;
        set => Flags = value ? Flags | TransparentBit : Flags & ~TransparentBit;
    }

    public uint GraphIndex
    {
        get => (Flags & GraphMask) >> GraphShift;
        set => Flags = (Flags & ~GraphMask) | ((value & 0xFFu) << GraphShift);
    }

    /// <summary>Nodes carry no penalty: always 0, and writing has no effect.</summary>
    public uint Penalty
    {
        get => 0;
        set { }
    }

    public bool HasLink(int direction) => (GridFlags & (1 << direction)) != 0;

    /// <summary>Whether a seeker with the tag mask may enter: walkable and the mask's bit for the tag set.</summary>
    public bool CanEnter(int tagMask) => (Flags & 1u) != 0 && ((tagMask >> (int)Tag) & 1) != 0;
}

/// <summary>An integer point of the library's coordinates: 1000 per world unit.</summary>
public readonly record struct Int3(int x, int y, int z)
{
    public const float Precision = 1000f;

    public static Int3 FromWorld(Morva.Engine.Vector3 v) =>
        new((int)MathF.Round(v.x * Precision), (int)MathF.Round(v.y * Precision), (int)MathF.Round(v.z * Precision));

    public Morva.Engine.Vector3 ToWorld() => new(x / Precision, y / Precision, z / Precision);
}
