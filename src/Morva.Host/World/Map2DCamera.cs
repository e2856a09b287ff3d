using Morva.Engine;

namespace Morva.Host.World;

/// <summary>
/// The 2D map camera. So far only what the script host calls after every frame; following a target and the
/// map bounds arrive with the 2D camera. Main thread.
/// </summary>
public sealed class Map2DCamera : Behaviour
{
    /// <summary>The camera while one exists.</summary>
    public static Map2DCamera? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    /// <summary>The per-frame follow step, after all updates.</summary>
    public void CallLateUpdate() { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
