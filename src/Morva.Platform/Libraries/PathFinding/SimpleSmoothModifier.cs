using Morva.Engine;

namespace Morva.Libraries.PathFinding;

/// <summary>The smoothing kinds; only the offset-simple one is built.</summary>
public enum SmoothType { OffsetSimple }

/// <summary>
/// Smooths a seeker's results before its callback: every segment is cut into pieces no longer than
/// <see cref="maxSegmentLength"/>, then, <see cref="iterations"/> times, every interior point moves halfway
/// toward the midpoint of its neighbours. The end points stay, and points of x-y paths keep z. Main thread.
/// </summary>
public sealed class SimpleSmoothModifier : Behaviour
{
    public float maxSegmentLength = 0.7f;
    public int iterations = 2;
    public SmoothType smoothType = SmoothType.OffsetSimple;

    public void Apply(Path path) => Smooth(path.vectorPath, maxSegmentLength, iterations);

    /// <summary>Smooths <paramref name="points"/> in place.</summary>
    public static void Smooth(List<Vector3> points, float maxSegmentLength, int iterations)
    {
        if (points.Count < 2 || !(maxSegmentLength > 0f)) return;
        var cut = new List<Vector3>(points.Count * 2) { points[0] };
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            int pieces = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / maxSegmentLength));
            for (int k = 1; k <= pieces; k++) cut.Add(Vector3.LerpUnclamped(a, b, (float)k / pieces));
        }
        var previous = cut.ToArray();
        for (int it = 0; it < iterations; it++)
        {
            for (int i = 1; i < cut.Count - 1; i++)
            {
                var mid = (previous[i - 1] + previous[i + 1]) * 0.5f;
                cut[i] = (previous[i] + mid) * 0.5f;
            }
            cut.CopyTo(previous);
        }
        points.Clear();
        points.AddRange(cut);
    }
}
