using Morva.Host.Core;

namespace Morva.Host.UI;

/// <summary>
/// Remembers which dialog started the countdown or poll running under a shared task name, so a
/// dialog closed from outside stops only what is still its own. Main thread.
/// </summary>
public static class DialogTimers
{
    private static readonly Dictionary<string, object> CdOwners = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> PollOwners = new(StringComparer.Ordinal);

    /// <summary>A one-second unscaled countdown owned by <paramref name="owner"/>.</summary>
    public static void StartCountdown(object owner, string taskName, float seconds, Action<float> onUpdate, Action onFinished, float every = 1f)
    {
        CdOwners[taskName] = owner;
        JSTimer.Instance.SetupCoolDown(taskName, seconds, r => onUpdate(r), () =>
        {
            if (CdOwners.TryGetValue(taskName, out var o) && ReferenceEquals(o, owner)) CdOwners.Remove(taskName);
            onFinished();
        }, every, false);
    }

    /// <summary>A repeating unscaled task owned by <paramref name="owner"/>.</summary>
    public static void StartPoll(object owner, string taskName, float every, Action onUpdate)
    {
        PollOwners[taskName] = owner;
        JSTimer.Instance.SetupTimer(taskName, () => onUpdate(), every, false);
    }

    public static bool OwnsCountdown(object owner, string taskName) =>
        CdOwners.TryGetValue(taskName, out var o) && ReferenceEquals(o, owner) && JSTimer.Instance.IsCdExist(taskName);

    /// <summary>Stops the countdown whoever started it (a button of any dialog sharing the name does this).</summary>
    public static void CancelCountdown(string taskName)
    {
        CdOwners.Remove(taskName);
        JSTimer.Instance.CancelCd(taskName);
    }

    public static void CancelPoll(string taskName)
    {
        PollOwners.Remove(taskName);
        JSTimer.Instance.CancelTimer(taskName);
    }

    /// <summary>Stops the countdown and poll of the name only where <paramref name="owner"/> started them.</summary>
    public static void ReleaseOwned(object owner, string taskName)
    {
        if (CdOwners.TryGetValue(taskName, out var c) && ReferenceEquals(c, owner)) CancelCountdown(taskName);
        if (PollOwners.TryGetValue(taskName, out var p) && ReferenceEquals(p, owner)) CancelPoll(taskName);
    }
}
