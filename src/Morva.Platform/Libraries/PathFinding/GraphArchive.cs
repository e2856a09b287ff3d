/*
 * Turns grid graphs into one byte archive and back, with ArchiveContainer doing the framing of
 * named entries. Writing builds a JSON description of the whole set, then for each graph a JSON
 * settings entry and a binary node list, plus empty reference entries that reading ignores.
 * Reading goes the same way: the description fixes how many graphs there are, each graph's
 * settings construct its grid, and only then can the node records be checked against the grid's
 * size and copied in. Malformed JSON, settings and node lists surface as InvalidDataException, the
 * one exception AstarData.LoadFromBytes catches.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Morva.Engine;

namespace Morva.Libraries.PathFinding;

/// <summary>
/// Grid graphs in the navigation archive: "meta.json" (version, graph count, ids, type names, node counts),
/// per graph i "graph{i}.json" (width, depth, nodeSize, center, plane), "graph{i}_extra.binary" (i32 node
/// count, −1 for none, then 22-byte node records: u32 penalty 0, u32 flag word, 3 × i32 position, u16 grid
/// flags) and an empty "graph{i}_references.binary", then an empty "graph_references.binary". Any thread.
/// </summary>
public static class GraphArchive
{
    /// <summary>
    /// Written into meta.json only; Read does not look at it, so changing it alone rejects no
    /// archive.
    /// </summary>
    public const string Version = "1.0.0";
    public const string GridGraphType = "GridGraph";
    /// <summary>
    /// 4 + 4 + 3 × 4 + 2 bytes. Nodes and ReadNodes use the same fixed offsets within a record, so
    /// a layout change must be made in both.
    /// </summary>
    public const int NodeRecordSize = 22;

    public static byte[] Write(params GridGraph[] graphs)
    {
        ArgumentNullException.ThrowIfNull(graphs);
        var entries = new List<(string, byte[])> { ("meta.json", Meta(graphs)) };
        for (int i = 0; i < graphs.Length; i++)
        {
            entries.Add(($"graph{i}.json", Settings(graphs[i])));
            entries.Add(($"graph{i}_extra.binary", Nodes(graphs[i])));
            entries.Add(($"graph{i}_references.binary", Array.Empty<byte>()));
        }
        entries.Add(("graph_references.binary", Array.Empty<byte>()));
        return ArchiveContainer.Write(entries);
    }

    /// <summary>
    /// The archive's graphs; node flags as stored except bits 24-31, which become the graph's index.
    /// <see cref="InvalidDataException"/> for bytes that are not such an archive or a graph that is not a grid.
    /// </summary>
    public static GridGraph[] Read(ReadOnlySpan<byte> data)
    {
        // Entries are found by exact name, so their order in the container does not matter.
        var entries = ArchiveContainer.Read(data).ToDictionary(e => e.Name, e => e.Bytes, StringComparer.Ordinal);
        if (!entries.TryGetValue("meta.json", out var meta)) throw new InvalidDataException("an archive without meta.json");
        int count;
        string[] types;
        try
        {
            using var doc = JsonDocument.Parse(meta);
            count = doc.RootElement.GetProperty("graphs").GetInt32();
            // A JSON null becomes an empty name, which then fails the type check in the loop
            // below.
            types = doc.RootElement.GetProperty("typeNames").EnumerateArray().Select(t => t.GetString() ?? "").ToArray();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A missing property, a value of the wrong JSON kind and a number that does not fit an
            // int arrive as different exception types; callers see one.
            throw new InvalidDataException("meta.json: " + e.Message, e);
        }
        // The index must fit the eight flag bits 24-31; 255 graphs use indices 0 to 254.
        if (count < 1 || count > 255 || types.Length != count) throw new InvalidDataException($"meta.json names {count} graphs and {types.Length} types");
        var graphs = new GridGraph[count];
        for (int i = 0; i < count; i++)
        {
            if (types[i] != GridGraphType) throw new InvalidDataException($"graph {i} is a {types[i]}, not a grid");
            if (!entries.TryGetValue($"graph{i}.json", out var settings)) throw new InvalidDataException($"no graph{i}.json");
            var graph = ReadSettings(settings, i);
            // Without a node list the grid still needs usable nodes, since its constructor only
            // numbers them; ResetNodes makes them walkable and links them.
            if (entries.TryGetValue($"graph{i}_extra.binary", out var extra)) ReadNodes(graph, extra, (uint)i);
            else graph.ResetNodes();
            graphs[i] = graph;
        }
        return graphs;
    }

    private static byte[] Meta(GridGraph[] graphs)
    {
        using var ms = new MemoryStream();
        // The writer is disposed before the stream is read because disposal flushes its buffered
        // JSON; ToArray inside the block could return cut text.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("version", Version);
            w.WriteNumber("graphs", graphs.Length);
            w.WriteStartArray("guids");
            for (int i = 0; i < graphs.Length; i++) w.WriteStringValue($"graph{i}");
            w.WriteEndArray();
            w.WriteStartArray("typeNames");
            foreach (var _ in graphs) w.WriteStringValue(GridGraphType);
            w.WriteEndArray();
            w.WriteStartArray("nodeCounts");
            foreach (var g in graphs) w.WriteNumberValue(g.nodes.Length);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static byte[] Settings(GridGraph g)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("width", g.width);
            w.WriteNumber("depth", g.depth);
            w.WriteNumber("nodeSize", g.nodeSize);
            w.WriteStartObject("center");
            w.WriteNumber("x", g.center.x);
            w.WriteNumber("y", g.center.y);
            w.WriteNumber("z", g.center.z);
            w.WriteEndObject();
            w.WriteString("plane", g.plane == GridPlane.XY ? "xy" : "xz");
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Records follow the order of the nodes array, so a node's index is implied by its place and
    /// not stored. A 3 × 2 grid takes 4 + 6 × 22 = 136 bytes, and node (1, 1), index 4, starts at
    /// byte 4 + 4 × 22 = 92.
    /// </summary>
    private static byte[] Nodes(GridGraph g)
    {
        var bytes = new byte[4 + g.nodes.Length * NodeRecordSize];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, g.nodes.Length);
        var span = bytes.AsSpan(4);
        foreach (var n in g.nodes)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(span, 0);
            BinaryPrimitives.WriteUInt32LittleEndian(span[4..], n.Flags);
            BinaryPrimitives.WriteInt32LittleEndian(span[8..], n.position.x);
            BinaryPrimitives.WriteInt32LittleEndian(span[12..], n.position.y);
            BinaryPrimitives.WriteInt32LittleEndian(span[16..], n.position.z);
            BinaryPrimitives.WriteUInt16LittleEndian(span[20..], n.GridFlags);
            span = span[NodeRecordSize..];
        }
        return bytes;
    }

    private static GridGraph ReadSettings(byte[] json, int index)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            var c = r.GetProperty("center");
            // Only the exact text "xz" selects the x-z plane; an absent plane or other text gives
            // x-y.
            var plane = r.TryGetProperty("plane", out var p) && p.GetString() == "xz" ? GridPlane.XZ : GridPlane.XY;
            float nodeSize = r.GetProperty("nodeSize").GetSingle();
            // The negated comparison also rejects NaN, which a plain test for zero or less would
            // let through. This exception is not in the filter below, so it leaves with its own
            // message.
            if (!(nodeSize > 0f) || float.IsInfinity(nodeSize)) throw new InvalidDataException($"graph{index}.json: node size {nodeSize.ToString(CultureInfo.InvariantCulture)}");
            // The constructor rejects empty or oversized dimensions with ArgumentException, which
            // the filter below converts as well.
            return new GridGraph(r.GetProperty("width").GetInt32(), r.GetProperty("depth").GetInt32(), nodeSize,
                new Vector3(c.GetProperty("x").GetSingle(), c.GetProperty("y").GetSingle(), c.GetProperty("z").GetSingle()), plane);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"graph{index}.json: " + e.Message, e);
        }
    }

    private static void ReadNodes(GridGraph g, byte[] extra, uint graphIndex)
    {
        if (extra.Length < 4) throw new InvalidDataException("a node list without its count");
        int count = BinaryPrimitives.ReadInt32LittleEndian(extra);
        if (count == -1)
        {
            g.ResetNodes();
            return;
        }
        if (count != g.nodes.Length) throw new InvalidDataException($"{count} nodes stored for a grid of {g.nodes.Length}");
        // An exact length is required, so the slicing below cannot run past the end and trailing
        // bytes are refused.
        if (extra.Length - 4 != (long)count * NodeRecordSize) throw new InvalidDataException($"{extra.Length - 4} bytes for {count} node records");
        var span = extra.AsSpan(4);
        // Links are taken from the stored grid flags and not recalculated, unlike after
        // ResetNodes.
        foreach (var n in g.nodes)
        {
            // The penalty (bytes 0-3) is skipped: nodes carry none.
            n.Flags = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
            // Must follow the Flags assignment, which replaces the whole word including the index
            // bits; the graph's place in this archive wins over the stored index.
            n.GraphIndex = graphIndex;
            n.position = new Int3(BinaryPrimitives.ReadInt32LittleEndian(span[8..]), BinaryPrimitives.ReadInt32LittleEndian(span[12..]),
                BinaryPrimitives.ReadInt32LittleEndian(span[16..]));
            n.GridFlags = BinaryPrimitives.ReadUInt16LittleEndian(span[20..]);
            span = span[NodeRecordSize..];
        }
    }
}
