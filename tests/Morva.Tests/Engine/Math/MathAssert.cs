/*
 * Compares vectors, rotations and Euler angles within a tolerance and fails with both values
 * printed. The vectors and rotations are formatted in the invariant culture, so their decimal
 * point does not depend on the machine.
 */
using System.Globalization;
using Morva.Engine;

namespace Morva.Tests.Engine.Math;

internal static class MathAssert
{
    /// <summary>
    /// The tolerance bounds the length of the difference, not each axis: 0.0001 off on all three
    /// axes is about 0.00017 and fails.
    /// </summary>
    public static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if ((expected - actual).magnitude > tolerance)
            Assert.Fail($"Expected {expected.ToString("F5", CultureInfo.InvariantCulture)}, got {actual.ToString("F5", CultureInfo.InvariantCulture)}");
    }

    /// <summary>Same rotation (q and -q count as equal).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        float angle = Quaternion.Angle(expected, actual);
        if (angle > degrees)
            Assert.Fail($"Expected {expected.ToString("F5", CultureInfo.InvariantCulture)}, got {actual.ToString("F5", CultureInfo.InvariantCulture)} ({angle} degrees apart)");
    }

    /// <summary>Euler angles equal modulo 360 on each axis.</summary>
    public static void SameAngles(Vector3 expected, Vector3 actual, float degrees = 0.01f)
    {
        for (int i = 0; i < 3; i++)
        {
            // DeltaAngle takes the shorter way round, so 359.995 against 0 counts as 0.005 apart
            // and passes.
            if (MathF.Abs(Mathf.DeltaAngle(expected[i], actual[i])) > degrees)
                Assert.Fail($"Expected angles {expected.ToString("F4", CultureInfo.InvariantCulture)}, got {actual.ToString("F4", CultureInfo.InvariantCulture)}");
        }
    }
}
