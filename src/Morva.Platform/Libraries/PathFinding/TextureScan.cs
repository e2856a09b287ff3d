using Morva.Engine;
using Morva.Render;

namespace Morva.Libraries.PathFinding;

/// <summary>What a channel slot of the reference-texture bake does to a node.</summary>
public enum ChannelUse { None = 0, Penalty = 1, Position = 2, WalkablePenalty = 3, Tag = 4, Transparent = 5 }

/// <summary>One of the five slots of the bake: slot 0 reads red, 1 green (0 where red is above 0), 2 blue, 3 alpha, 4 red + green.</summary>
public readonly record struct ChannelSlot(ChannelUse Use, float Factor);

/// <summary>The reference-texture bake of the authoring tools: one pixel per node, texel row 0 the bottom. Main thread.</summary>
public static class TextureScan
{
    public const int SlotCount = 5;

    /// <summary>
    /// Resets every node (walkable ground, not transparent, at its cell centre at height 0), applies the five
    /// slots to the nodes whose pixel lies inside the image, then recomputes links and areas.
    /// </summary>
    public static void ScanFromTexture(this GridGraph graph, Texture2D image, IReadOnlyList<ChannelSlot> slots)
    {
        ArgumentNullException.ThrowIfNull(image);
        graph.ScanFromPixels(image.GetPixels(), image.width, image.height, slots);
    }

    /// <summary>The same from bottom-up pixels (element y × width + x).</summary>
    public static void ScanFromPixels(this GridGraph graph, Color[] pixels, int imageWidth, int imageHeight, IReadOnlyList<ChannelSlot> slots)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentNullException.ThrowIfNull(slots);
        if (slots.Count != SlotCount) throw new ArgumentException($"the bake takes {SlotCount} slots", nameof(slots));
        if (pixels.Length < imageWidth * imageHeight) throw new ArgumentException("fewer pixels than the image's size", nameof(pixels));
        graph.ResetNodes();
        for (int z = 0; z < graph.depth; z++)
            for (int x = 0; x < graph.width; x++)
            {
                if (x >= imageWidth || z >= imageHeight) continue;
                var c = pixels[z * imageWidth + x];
                var node = graph.nodes[x + z * graph.width];
                for (int s = 0; s < SlotCount; s++)
                {
                    float v = s switch
                    {
                        0 => c.r,
                        1 => c.r > 0f ? 0f : c.g,
                        2 => c.b,
                        3 => c.a,
                        _ => c.r + c.g,
                    };
                    Apply(graph, node, x, z, slots[s], v);
                }
            }
        graph.RecalculateLinksAndAreas();
    }

    private static void Apply(GridGraph graph, GridNode node, int x, int z, ChannelSlot slot, float v)
    {
        switch (slot.Use)
        {
            case ChannelUse.Position:
                node.position = Int3.FromWorld(graph.CellCenter(x, z, v));
                break;
            case ChannelUse.WalkablePenalty:
                node.Walkable = v > slot.Factor;
                break;
            case ChannelUse.Tag:
                node.Tag = v > 0f ? (uint)Math.Max(0, (int)slot.Factor) : 0u;
                break;
            case ChannelUse.Transparent:
                node.Transparent = v > 0f && slot.Factor > 0f;
                break;
        }
    }
}
