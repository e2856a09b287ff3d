namespace Morva.Engine;

/// <summary>A call scheduled by <see cref="Behaviour.Invoke(Action, float, bool)"/>; cancel it before it runs.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(string? methodName) => MethodName = methodName;

    /// <summary>The method name for calls scheduled by name, else null.</summary>
    public string? MethodName { get; }

    internal Coroutine? Routine { get; set; }

    /// <summary>True until the call has run or was cancelled (or its owner went).</summary>
    public bool IsPending => Routine is { IsRunning: true };

    public void Cancel() => Routine?.Stop();
}
