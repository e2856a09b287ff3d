using Morva.Engine;
using Morva.Libraries.Skeletal;

namespace Morva.Host.World;

/// <summary>Plays the skeleton's "animation" once on track 0 each time it is enabled. Main thread.</summary>
public sealed class SpineOnceExample : Behaviour
{
    protected override void OnEnable()
    {
        if (GetComponent<SkeletonAnimation>() is { } skeleton && skeleton) skeleton.AnimationState.SetAnimation(0, "animation", false);
    }
}
