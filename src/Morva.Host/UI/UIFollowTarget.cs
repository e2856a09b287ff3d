using Morva.Engine;

namespace Morva.Host.UI;

/// <summary>
/// Keeps the object at a world object's position expressed in <see cref="layer"/>'s local space, after
/// all updates. Before its first frame an object with a grandparent takes that grandparent as its layer,
/// over any layer a script set. Main thread.
/// </summary>
public sealed class UIFollowTarget : Behaviour
{
    public GameObject? target;
    public GameObject? layer;

    public void SetTarget(GameObject? obj) => target = obj;

    protected override void Start()
    {
        var parent = transform.parent;
        if (parent?.parent is { } grand) layer = grand.gameObject;
    }

    protected override void LateUpdate()
    {
        if (target is null || !target || layer is null || !layer) return;
        transform.localPosition = layer.transform.InverseTransformPoint(target.transform.position);
    }
}
