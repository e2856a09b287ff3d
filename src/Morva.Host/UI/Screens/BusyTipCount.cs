using Morva.Engine;

namespace Morva.Host.UI;

/// <summary>
/// The bookkeeping behind a busy tip: how many requests run, the tip each was shown with, and the
/// scheduled automatic reset. The tip object is active while the count is above 0; a reset drops
/// every running request at once. Main thread.
/// </summary>
internal sealed class BusyTipCount(Behaviour owner)
{
    private readonly List<string?> _tipList = new();
    private DelayedCall? _autoReset;
    private GameObject? _go;
    private Func<Transform?> _loadingGroup = static () => null;
    private Func<BoxCollider?> _blocker = static () => null;

    public int Count { get; private set; }

    public bool IsShown => _go != null && _go.activeSelf;

    /// <summary>Takes the tip's object (hidden at once), its spinner group and its touch blocker.</summary>
    public void Attach(GameObject go, Func<Transform?> loadingGroup, Func<BoxCollider?> blocker)
    {
        _go = go;
        _loadingGroup = loadingGroup;
        _blocker = blocker;
        _go.SetActive(false);
    }

    public void Show(string? tip, bool showCircle, bool boxCollider, float autoCloseTime)
    {
        Count++;
        if (_loadingGroup() is { } group) group.gameObject.SetActive(showCircle);
        if (_blocker() is { } blocker) blocker.enabled = boxCollider;
        _tipList.Add(tip);
        _go?.SetActive(true);
        if (autoCloseTime > 0f)
        {
            _autoReset?.Cancel();
            _autoReset = owner.Invoke(Reset, autoCloseTime);
        }
    }

    /// <summary>One request fewer; the last one hides the tip. Returns the count left before any reset.</summary>
    public int Stop(string? tip)
    {
        var left = --Count;
        _tipList.Remove(tip);
        if (left <= 0) Reset();
        return left;
    }

    public void Reset()
    {
        _tipList.Clear();
        Count = 0;
        _go?.SetActive(false);
        _autoReset?.Cancel();
        _autoReset = null;
    }
}
