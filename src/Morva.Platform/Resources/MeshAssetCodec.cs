/*
 * Turns a mesh into one flat byte block and back, for the registry that finds a codec by stored
 * kind or by asset. Encode sizes the block from the mesh's spans, then writes each element and
 * slices the span past it. Decode checks the counts against the payload length before consuming
 * the sections the same way. The two must agree on section order and element sizes, since the
 * payload carries no version or section marks.
 */
using System.Buffers.Binary;
using Morva.Render;

namespace Morva.Engine;

/// <summary>
/// A mesh: u32 counts of vertices, uv, uv2, colours and triangle indices, then the vertices (3 × f32), the two
/// UV sets (2 × f32), the colours (4 × u8) and the indices (i32), all little-endian.
/// </summary>
internal sealed class MeshAssetCodec : IAssetCodec
{
    private const int Header = 20;

    public string Kind => AssetCodecs.Mesh;
    public Type AssetType => typeof(Mesh);
    public bool CanEncode(EngineObject asset) => asset is Mesh;

    public byte[] Encode(EngineObject asset, AssetCodecContext context)
    {
        var m = (Mesh)asset;
        var v = m.VertexSpan;
        var uv = m.UvSpan;
        var uv2 = m.Uv2Span;
        var c = m.ColorSpan;
        var t = m.TriangleSpan;
        // For 3 vertices, 3 uv, no uv2 or colours and 3 indices this is 20 + 36 + 24 + 0 + 12 = 92
        // bytes.
        var bytes = new byte[Header + v.Length * 12 + (uv.Length + uv2.Length) * 8 + c.Length * 4 + t.Length * 4];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(s, v.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], uv.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], uv2.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], c.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], t.Length);
        s = s[Header..];
        foreach (var p in v)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s, p.x);
            BinaryPrimitives.WriteSingleLittleEndian(s[4..], p.y);
            BinaryPrimitives.WriteSingleLittleEndian(s[8..], p.z);
            s = s[12..];
        }
        // Copied to arrays because spans cannot be array elements; uv goes first, as Decode reads
        // it first.
        foreach (var set in new[] { uv.ToArray(), uv2.ToArray() })
            foreach (var p in set)
            {
                BinaryPrimitives.WriteSingleLittleEndian(s, p.x);
                BinaryPrimitives.WriteSingleLittleEndian(s[4..], p.y);
                s = s[8..];
            }
        foreach (var k in c)
        {
            s[0] = k.r; s[1] = k.g; s[2] = k.b; s[3] = k.a;
            s = s[4..];
        }
        foreach (var i in t)
        {
            BinaryPrimitives.WriteInt32LittleEndian(s, i);
            s = s[4..];
        }
        return bytes;
    }

    public EngineObject? Decode(byte[] payload, string name, AssetCodecContext context)
    {
        if (payload.Length < Header) throw new InvalidDataException("a mesh shorter than its header");
        var s = payload.AsSpan();
        int nv = BinaryPrimitives.ReadInt32LittleEndian(s), nuv = BinaryPrimitives.ReadInt32LittleEndian(s[4..]),
            nuv2 = BinaryPrimitives.ReadInt32LittleEndian(s[8..]), nc = BinaryPrimitives.ReadInt32LittleEndian(s[12..]),
            nt = BinaryPrimitives.ReadInt32LittleEndian(s[16..]);
        // Negative counts are refused first, as they could cancel out in the sum. The sum is done
        // in long because 400,000,000 vertices * 12 would wrap an int. An exact match bounds the
        // allocations below and keeps their slices inside the payload.
        if (nv < 0 || nuv < 0 || nuv2 < 0 || nc < 0 || nt < 0 ||
            Header + (long)nv * 12 + ((long)nuv + nuv2) * 8 + (long)nc * 4 + (long)nt * 4 != payload.Length)
            throw new InvalidDataException("a mesh whose counts do not fill its payload");
        s = s[Header..];
        var vertices = new Vector3[nv];
        for (int i = 0; i < nv; i++, s = s[12..])
            vertices[i] = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
        var uv = ReadUv(ref s, nuv);
        var uv2 = ReadUv(ref s, nuv2);
        var colors = new Color32[nc];
        for (int i = 0; i < nc; i++, s = s[4..]) colors[i] = new Color32(s[0], s[1], s[2], s[3]);
        var triangles = new int[nt];
        for (int i = 0; i < nt; i++, s = s[4..])
        {
            triangles[i] = BinaryPrimitives.ReadInt32LittleEndian(s);
            // The unsigned cast turns -1 into 4294967295, so one comparison refuses negative and
            // too large indices; with no vertices, any index fails.
            if ((uint)triangles[i] >= (uint)nv) throw new InvalidDataException($"a mesh index {triangles[i]} beyond its {nv} vertices");
        }
        // Vertices are assigned before triangles; the payload holds no bounds, so they are
        // computed afterwards.
        var mesh = new Mesh { Name = name, vertices = vertices, uv = uv, uv2 = uv2, colors32 = colors, triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Advances the caller's span through the ref, so the next section starts where this one ended;
    /// a count of 0 leaves it unmoved.
    /// </summary>
    private static Vector2[] ReadUv(ref Span<byte> s, int count)
    {
        var result = new Vector2[count];
        for (int i = 0; i < count; i++, s = s[8..]) result[i] = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]));
        return result;
    }
}
