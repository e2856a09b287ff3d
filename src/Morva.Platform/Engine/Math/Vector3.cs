/*
 * Stores three floats as a mutable value type and supplies the arithmetic, interpolation,
 * projection and damping built on them. Most operations are static and return a new vector; Set,
 * the indexer's setter and the instance Normalize and Scale change the instance they are called
 * on. The higher operations rest on a few primitives: angles use Dot and Cross, projection uses
 * Dot, and SmoothDamp uses ClampMagnitude and the operators. No state is kept between calls, so
 * SmoothDamp's velocity lives with the caller.
 */
using System.Runtime.InteropServices;
using NVector3 = System.Numerics.Vector3;

namespace Morva.Engine;

/// <summary>
/// A 3D point or direction. The world is left-handed and Y-up: right = +X, up = +Y, forward = +Z.
/// <c>==</c> tolerates a distance below 1e-5; <see cref="Equals(Vector3)"/> is exact.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>
    /// Compared with a length in Normalize and SlerpUnclamped, but squared in the == operator,
    /// which works on squared distance.
    /// </summary>
    public const float kEpsilon = 1e-5f;
    /// <summary>
    /// Angle compares this with the product of two lengths, not with one vector's length.
    /// </summary>
    public const float kEpsilonNormalSqrt = 1e-15f;

    /// <summary>
    /// Sequential layout puts the fields in memory in declaration order, so reordering them would
    /// swap axes for code that reads the raw bytes.
    /// </summary>
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y) : this(x, y, 0f) { }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index " + index),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index " + index);
            }
        }
    }

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>This direction with length 1; zero when the vector is too short to have a direction.</summary>
    public readonly Vector3 normalized => Normalize(this);

    /// <summary>
    /// Assigns over this instance, so a call through a readonly field or a property result changes
    /// only a temporary copy.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    public static Vector3 Normalize(Vector3 value)
    {
        float mag = value.magnitude;
        // (3, 4, 0) has length 5 and gives (0.6, 0.8, 0). The test also guards the division, and a
        // NaN length fails it and gives zero.
        return mag > kEpsilon ? value / mag : zero;
    }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// Argument order sets the sign: right with up gives forward, up with right gives back.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b)
        => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;
    public static float Magnitude(Vector3 v) => v.magnitude;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// With t outside 0..1 this extrapolates along the line. At t = 1 rounding can leave the result
    /// slightly off b when the components differ greatly in size.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t)
        => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Turns a toward b along the arc between them, blending the lengths linearly; t is clamped to 0..1.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float lengthA = a.magnitude, lengthB = b.magnitude;
        // A vector this short has no usable direction to turn, and dividing by its length could
        // fail, so the blend falls back to a straight line.
        if (lengthA < kEpsilon || lengthB < kEpsilon) return LerpUnclamped(a, b, t);
        Quaternion turn = Quaternion.FromToRotation(a, b);
        turn.ToAngleAxis(out float angle, out Vector3 axis);
        // Only the direction is rotated, by the fraction t of the full turn; the length is applied
        // afterwards. Lengths 2 and 4 at t = 0.5 give length 3.
        Vector3 direction = Quaternion.AngleAxis(angle * t, axis) * (a / lengthA);
        return direction * (lengthA + (lengthB - lengthA) * t);
    }

    /// <summary>Moves current toward target by at most maxDistanceDelta; lands exactly on target, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sqr = d.sqrMagnitude;
        // The sign test is needed because squaring hides it: with a distance of 3 and a delta of
        // -5, 9 <= 25 would snap to target instead of moving away. The zero test prevents 0 / 0
        // below.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        // Comparing squares avoids a root for short vectors. A zero vector returns here, before
        // the division, and an infinite limit returns the vector unchanged.
        float sqr = vector.sqrMagnitude;
        if (sqr <= maxLength * maxLength) return vector;
        return vector / MathF.Sqrt(sqr) * maxLength;
    }

    /// <summary>The unsigned angle between two directions in degrees (0..180); 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < kEpsilonNormalSqrt) return 0f;
        // Rounding can push the cosine just past 1 or -1, where Acos returns NaN.
        float dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>The angle from one direction to another about axis, positive clockwise when looking along the axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        // The axis supplies only the sign; the size is the full angle between the directions.
        // About up, forward to right gives 90 and right to forward gives -90.
        return Dot(axis, Cross(from, to)) < 0f ? -angle : angle;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public void Scale(Vector3 scale) => this = Scale(this, scale);

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>The part of vector along onNormal; zero when onNormal is (nearly) zero.</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        // Dividing by the squared length means onNormal need not be a unit vector: (3, 4, 0) on
        // (2, 0, 0) gives 6 / 4 = 1.5, hence (3, 0, 0).
        float sqr = Dot(onNormal, onNormal);
        if (sqr < float.Epsilon) return zero;
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    /// <summary>
    /// A zero planeNormal projects to zero, so vector comes back unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>Mirrors inDirection off the plane with normal inNormal (a unit vector).</summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) => -2f * Dot(inNormal, inDirection) * inNormal + inDirection;

    /// <summary>
    /// Moves like a damped spring. The caller must keep currentVelocity and pass it back on each
    /// call, since it carries the motion between steps.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // The floor keeps omega finite for a zero or negative smoothTime.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x: smoothTime 0.2 and deltaTime 0.02 give x = 0.2 and about 0.819.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - target;
        Vector3 originalTo = target;

        // Limits the gap the spring sees, which caps speed: maxSpeed 10 and smoothTime 0.2 cut a
        // gap of 5 to 2. The working target then moves closer, so originalTo keeps the real one
        // for the overshoot test.
        change = ClampMagnitude(change, maxSpeed * smoothTime);
        target = current - change;

        // Must be computed before the next line overwrites the velocity it reads.
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;

        // Never overshoot: if the step crossed the target, stop on it.
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            currentVelocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    /// <summary>
    /// The infinite speed limit passes through ClampMagnitude without shortening the gap.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, Mathf.FrameDeltaTime());

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Equal when closer than 1e-5 to each other.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < kEpsilon * kEpsilon;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static implicit operator NVector3(Vector3 v) => new(v.x, v.y, v.z);
    public static implicit operator Vector3(NVector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Float.Equals treats NaN as equal to NaN, and the hash uses the same exact components.
    /// Vectors that are merely close under == can therefore be different dictionary keys.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>"(1.0, 2.0, 3.0)"; always with the invariant culture.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider) => MathFormat.Join(format, x, y, z);
}
