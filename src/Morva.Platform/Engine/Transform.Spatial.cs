namespace Morva.Engine;

public sealed partial class Transform
{
    internal readonly struct WorldPlacement;

    private WorldPlacement CaptureWorld() => default;

    private void RestoreWorld(WorldPlacement placement) { }

    private void MarkDirty() { }

    internal void CopyLocalFrom(Transform source) { }
}
