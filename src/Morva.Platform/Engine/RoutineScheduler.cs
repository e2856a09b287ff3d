namespace Morva.Engine;

/// <summary>Holds every waiting routine and resumes them in the frame's routine and end-of-frame steps.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> _frame = new();
    private List<Coroutine> _endOfFrame = new();
    private List<Coroutine> _endOfFrameRunning = new();

    public int Count => _frame.Count + _endOfFrame.Count;

    public void Add(Coroutine routine)
    {
        if (routine.Done) return;
        if (routine.WaitsForEndOfFrame) _endOfFrame.Add(routine);
        else _frame.Add(routine);
    }

    /// <summary>Resumes the routines whose wait is over; routines started during the step wait for a later frame.</summary>
    public void RunFrameStep()
    {
        int n = _frame.Count, w = 0;
        for (int i = 0; i < n; i++)
        {
            var r = _frame[i];
            if (r.Done) continue;
            if (r.IsReady())
            {
                r.Step();
                if (r.Done) continue;
                if (r.WaitsForEndOfFrame) { _endOfFrame.Add(r); continue; }
            }
            _frame[w++] = r;
        }
        for (int i = n; i < _frame.Count; i++) _frame[w++] = _frame[i];
        _frame.RemoveRange(w, _frame.Count - w);
    }

    /// <summary>Resumes every routine that waits for the end of this frame.</summary>
    public void RunEndOfFrameStep()
    {
        (_endOfFrameRunning, _endOfFrame) = (_endOfFrame, _endOfFrameRunning);
        foreach (var r in _endOfFrameRunning)
        {
            if (r.Done) continue;
            r.Step();
            Add(r);
        }
        _endOfFrameRunning.Clear();
    }

    public void Clear()
    {
        _frame.Clear();
        _endOfFrame.Clear();
        _endOfFrameRunning.Clear();
    }
}
