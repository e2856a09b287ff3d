using Morva.Engine;

namespace Morva.Libraries.PathFinding;

/// <summary>The callback a seeker hands a finished path to; main thread.</summary>
public delegate void OnPathDelegate(Path p);

/// <summary>
/// A path request and, once searched, its result. Results are not pooled: a held result never changes,
/// so <see cref="Claim"/> and <see cref="Release"/> only count holders. Main thread.
/// </summary>
public abstract class Path
{
    private readonly List<object> _claims = new();

    /// <summary>True when no path was found.</summary>
    public bool error { get; internal set; }

    public string errorLog { get; internal set; } = "";

    /// <summary>The path's world points after the seeker's modifiers.</summary>
    public List<Vector3> vectorPath { get; } = new();

    /// <summary>The tags the search may enter (bit 1 &lt;&lt; tag per tag).</summary>
    public int enabledTags { get; internal set; } = -1;

    internal Seeker? Owner;
    internal bool Cancelled;

    /// <summary>Whether the search ran (with or without a path).</summary>
    public bool IsDone { get; internal set; }

    public void Claim(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!_claims.Contains(holder)) _claims.Add(holder);
    }

    /// <summary>Lets the result go; an unknown holder changes nothing.</summary>
    public void Release(object holder) => _claims.Remove(holder);

    public int ClaimCount => _claims.Count;
}

/// <summary>A path from world point A to world point B.</summary>
public sealed class ABPath : Path
{
    internal ABPath(Vector3 start, Vector3 end)
    {
        startPoint = start;
        endPoint = end;
    }

    public Vector3 startPoint { get; }
    public Vector3 endPoint { get; }
}
