using System.Collections;

namespace Morva.Engine;

/// <summary>
/// A running routine started by <see cref="Behaviour.StartCoroutine(IEnumerator)"/>. Yielding it
/// from another routine waits until it ends. It ends when its enumerator finishes or throws (the
/// exception is reported), when it is stopped, and when its owner is destroyed or deactivated.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    private List<IEnumerator>? _nested;
    private WaitKind _kind;
    private double _until;
    private CustomYieldInstruction? _custom;
    private Coroutine? _awaited;
    private int _yieldFrame;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Root = routine;
    }

    internal enum WaitKind { Frame, Scaled, Unscaled, EndOfFrame, Custom, Routine }

    /// <summary>The behaviour that runs the routine.</summary>
    public Behaviour Owner { get; }

    /// <summary>False once the routine has finished, failed or been stopped.</summary>
    public bool IsRunning => !Done;

    internal IEnumerator Root { get; }

    internal bool Done { get; private set; }

    internal bool WaitsForEndOfFrame => _kind == WaitKind.EndOfFrame;

    internal void Stop() => Done = true;

    /// <summary>Whether the wait is over in the routine step of the current frame.</summary>
    internal bool IsReady()
    {
        if (Time.frameCount <= _yieldFrame) return false;
        return _kind switch
        {
            WaitKind.Frame => true,
            WaitKind.Scaled => Time.timeAsDouble >= _until,
            WaitKind.Unscaled => Time.unscaledTimeAsDouble >= _until,
            WaitKind.Custom => !_custom!.keepWaiting,
            WaitKind.Routine => _awaited!.Done,
            _ => false,
        };
    }

    /// <summary>Runs the routine to its next wait, inside a guard.</summary>
    internal void Step()
    {
        try
        {
            while (!Done)
            {
                var top = _nested is { Count: > 0 } ? _nested[^1] : Root;
                if (!top.MoveNext())
                {
                    if (_nested is { Count: > 0 }) { _nested.RemoveAt(_nested.Count - 1); continue; }
                    Done = true;
                    return;
                }
                if (Done) return;
                var yielded = top.Current;
                if (yielded is IEnumerator inner)
                {
                    (_nested ??= new List<IEnumerator>(2)).Add(inner);
                    continue;
                }
                SetWait(yielded);
                return;
            }
        }
        catch (Exception e)
        {
            Done = true;
            World.Report(e);
        }
    }

    private void SetWait(object? yielded)
    {
        _yieldFrame = Time.frameCount;
        _custom = null;
        _awaited = null;
        switch (yielded)
        {
            case WaitForSeconds w:
                _kind = WaitKind.Scaled;
                _until = Time.timeAsDouble + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                _kind = WaitKind.Unscaled;
                _until = Time.unscaledTimeAsDouble + w.Seconds;
                break;
            case WaitForEndOfFrame:
                _kind = WaitKind.EndOfFrame;
                break;
            case CustomYieldInstruction c:
                _kind = WaitKind.Custom;
                _custom = c;
                break;
            case Coroutine r when !ReferenceEquals(r, this):
                _kind = WaitKind.Routine;
                _awaited = r;
                break;
            default:
                _kind = WaitKind.Frame;
                break;
        }
    }
}
