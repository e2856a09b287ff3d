using Morva.Engine;

namespace Morva.Host.World;

/// <summary>Random local Euler angles (degrees, within the ranges) each time it is enabled. Main thread.</summary>
public sealed class RandomRotate : Behaviour
{
    /// <summary>Where the angles come from; tests seed it.</summary>
    public static Random Source { get; set; } = new();

    public float minX, maxX, minY, maxY, minZ, maxZ;
    public bool open = true;

    protected override void OnEnable()
    {
        if (!open) return;
        float x = Range(minX, maxX), y = Range(minY, maxY), z = Range(minZ, maxZ);
        transform.localEulerAngles = new Vector3(x, y, z);
    }

    private static float Range(float min, float max) => min + (float)Source.NextDouble() * (max - min);
}
