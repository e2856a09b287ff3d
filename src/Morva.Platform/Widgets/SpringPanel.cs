using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// Eases a panel to a local position in unscaled time, moving its clip offset the opposite way so the
/// clip stays where it is on screen (through its scroll view when it has one). Disables itself on arrival
/// and then runs <see cref="onFinished"/>. Main thread.
/// </summary>
public sealed class SpringPanel : Behaviour
{
    public Vector3 target;
    public float strength = 10f;

    [NonSerialized] public Action? onFinished;

    /// <summary>Starts (or retargets) the spring on the panel's object.</summary>
    public static SpringPanel Begin(GameObject go, Vector3 position, float strength)
    {
        var sp = go.GetComponent<SpringPanel>() ?? go.AddComponent<SpringPanel>();
        sp.target = position;
        sp.strength = strength;
        sp.onFinished = null;
        sp.enabled = true;
        return sp;
    }

    protected override void LateUpdate() => Advance(Time.unscaledDeltaTime);

    internal void Advance(float dt)
    {
        var t = transform;
        var before = t.localPosition;
        var after = Vector3.Lerp(before, target, 1f - Mathf.Exp(-strength * Mathf.Max(dt, 0f)));
        bool done = (after - target).sqrMagnitude < 0.01f;
        if (done) after = target;
        var delta = after - before;
        if (GetComponent<UIScrollView>() is { } sv) sv.MoveRelative(delta);
        else
        {
            t.localPosition = after;
            if (GetComponent<UIPanel>() is { } panel) panel.clipOffset -= new Vector2(delta.x, delta.y);
        }
        if (!done) return;
        enabled = false;
        var finished = onFinished;
        try { finished?.Invoke(); } catch (Exception e) { World.Report(e); }
    }
}
