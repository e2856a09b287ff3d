using Morva.Engine;

namespace Morva.Libraries.PathFinding;

/// <summary>
/// A walker's door to the path finder: one pending request at a time (a new one cancels the old), results
/// through <see cref="pathCallback"/> after the object's modifiers, inside the path finder's frame step,
/// never inside <see cref="StartPath"/>. Main thread.
/// </summary>
public sealed class Seeker : Behaviour
{
    private ABPath? _pending;

    /// <summary>Bit 1 &lt;&lt; tag for every tag the seeker may enter; all by default.</summary>
    public int traversableTags = -1;

    public OnPathDelegate? pathCallback;

    /// <summary>The request not answered yet, or null.</summary>
    public ABPath? PendingPath => _pending;

    /// <summary>Queues a request from <paramref name="start"/> to <paramref name="end"/>; the result comes in this frame's or a later path-finder step.</summary>
    public ABPath StartPath(Vector3 start, Vector3 end)
    {
        CancelCurrent();
        var path = new ABPath(start, end) { enabledTags = traversableTags, Owner = this };
        _pending = path;
        // Without a path finder nothing answers: the request simply never comes back.
        if (AstarPath.active is { } finder && finder) finder.Enqueue(path);
        return path;
    }

    /// <summary>Drops the pending request, if any: its result will not be delivered.</summary>
    public void CancelCurrent()
    {
        if (_pending is null) return;
        _pending.Cancelled = true;
        _pending = null;
    }

    /// <summary>Called by the path finder with a searched path; runs the modifiers, then the callback.</summary>
    internal void Deliver(ABPath path)
    {
        if (!ReferenceEquals(path, _pending) || path.Cancelled) return;
        _pending = null;
        if (!path.error && IsAlive)
            foreach (var m in GetComponents<SimpleSmoothModifier>()) m.Apply(path);
        pathCallback?.Invoke(path);
    }

    protected override void OnDestroy() => CancelCurrent();
}
