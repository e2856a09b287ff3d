/*
 * Pins down the engine's rotation conventions: the order in which Euler angles are applied, the
 * left-handed axes, and how angles are read back. It then covers the operations built on them,
 * namely looking along a direction, interpolating, stepping towards a target and inverting. One
 * rotation can have several Euler triples and two quaternion signs, so tests compare rotations
 * where the form may differ and compare angles only where the form itself is promised.
 */
using Morva.Engine;

namespace Morva.Tests.Engine.Math;

public class QuaternionTests
{
    /// <summary>
    /// Pitch stays within 90 degrees of level (300 counts as -60), where the angles read back are
    /// the ones given. Past that, another triple describes the same rotation.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 },
        { 30, 45, 60 },
        { 10, 200, 300 },
        { 80, 10, 20 },
        { 350, 10, 5 },
        { 300, 120, 170 },
        { 45, 0, 0 },
        { 0, 0, 135 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_read_back_as_given(float x, float y, float z)
    {
        Vector3 back = Quaternion.Euler(x, y, z).eulerAngles;

        MathAssert.SameAngles(new Vector3(x, y, z), back);
        for (int i = 0; i < 3; i++) Assert.InRange(back[i], 0f, 359.99999f);
    }

    [Fact]
    public void Euler_angles_describe_the_same_rotation_across_the_sphere()
    {
        // Pitches beyond 90 degrees are included on purpose: their angles may come back as a
        // different triple, so the rotation rebuilt from them is compared, not the numbers.
        for (float x = -170f; x <= 170f; x += 17f)
            for (float y = -180f; y < 540f; y += 45f)
                for (float z = 0f; z < 360f; z += 50f)
                {
                    Quaternion q = Quaternion.Euler(x, y, z);
                    MathAssert.SameRotation(q, Quaternion.Euler(q.eulerAngles), 0.05f);
                }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(90f)]
    [InlineData(179.5f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(359f)]
    [InlineData(-90f)]
    [InlineData(725f)]
    public void A_pure_yaw_stays_a_pure_yaw(float yaw)
    {
        Vector3 back = Quaternion.Euler(0f, yaw, 0f).eulerAngles;

        // Pitch and roll must be exactly zero, without a tolerance, even for yaws of 180 degrees
        // and beyond. Only the yaw may carry rounding; it comes back wrapped, so 725 reads as 5
        // and -90 as 270.
        Assert.Equal(0f, back.x);
        Assert.Equal(0f, back.z);
        Assert.Equal(Mathf.Repeat(yaw, 360f), back.y, 0.001f);
        MathAssert.SameAngles(new Vector3(0f, yaw, 0f), Quaternion.AngleAxis(yaw, Vector3.up).eulerAngles);
    }

    [Fact]
    public void Euler_applies_roll_then_pitch_then_yaw_in_a_left_handed_world()
    {
        Quaternion q = Quaternion.Euler(20f, 30f, 40f);
        // In a product the right operand acts first, so this reads from right to left: roll 40,
        // pitch 20, yaw 30.
        Quaternion composed = Quaternion.AngleAxis(30f, Vector3.up) * Quaternion.AngleAxis(20f, Vector3.right)
            * Quaternion.AngleAxis(40f, Vector3.forward);

        MathAssert.SameRotation(composed, q);
        MathAssert.Close(Vector3.right, Quaternion.Euler(0f, 90f, 0f) * Vector3.forward);
        MathAssert.Close(Vector3.down, Quaternion.Euler(90f, 0f, 0f) * Vector3.forward);
        MathAssert.Close(Vector3.up, Quaternion.Euler(0f, 0f, 90f) * Vector3.right);
    }

    [Fact]
    public void Gimbal_lock_puts_the_whole_vertical_turn_in_the_yaw()
    {
        // Looking straight down, yaw and roll turn about the same vertical line in opposite
        // senses, so only their difference counts. Here 30 - 40 = -10, which is a yaw of 350 with
        // the roll reported as zero.
        Quaternion q = Quaternion.Euler(90f, 30f, 40f);
        Vector3 back = q.eulerAngles;

        Assert.Equal(90f, back.x, 0.01f);
        Assert.Equal(0f, back.z);
        MathAssert.SameRotation(q, Quaternion.Euler(back));
    }

    /// <summary>
    /// Straight up and down are the awkward rows, as the view is then parallel to the world's up;
    /// yaw and roll must still come out as zero. The last row shows that the length of the
    /// direction has no effect.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { Vector3.forward, new Vector3(0, 0, 0) },
        { Vector3.right, new Vector3(0, 90, 0) },
        { Vector3.back, new Vector3(0, 180, 0) },
        { Vector3.left, new Vector3(0, 270, 0) },
        { Vector3.up, new Vector3(270, 0, 0) },
        { Vector3.down, new Vector3(90, 0, 0) },
        { new Vector3(0, 0, 5), new Vector3(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_of_axis_directions(Vector3 direction, Vector3 expectedEuler)
    {
        Quaternion q = Quaternion.LookRotation(direction);

        MathAssert.SameAngles(expectedEuler, q.eulerAngles);
        MathAssert.Close(direction.normalized, q * Vector3.forward);
    }

    [Fact]
    public void LookRotation_keeps_up_in_the_plane_of_forward_and_up_and_a_zero_view_gives_identity()
    {
        var direction = new Vector3(1f, 2f, -3f);
        Quaternion q = Quaternion.LookRotation(direction, Vector3.up);

        MathAssert.Close(direction.normalized, q * Vector3.forward);
        Vector3 up = q * Vector3.up;
        Assert.True(up.y > 0f);
        // Up must be perpendicular to the view, and the next check keeps right horizontal.
        // Together with up.y > 0 these leave a single possible roll.
        Assert.Equal(0f, Vector3.Dot(up, direction), 4);
        Assert.Equal(0f, Vector3.Dot(q * Vector3.right, Vector3.up), 4);
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
    }

    [Fact]
    public void Slerp_midpoints_take_the_short_way_and_t_is_clamped()
    {
        MathAssert.SameRotation(Quaternion.Euler(0f, 45f, 0f), Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f), 0.5f));
        // From 10 to 350 degrees the short way is 20 degrees through zero, so the midpoint is 0
        // and not 180.
        MathAssert.SameRotation(Quaternion.identity, Quaternion.Slerp(Quaternion.Euler(0f, 10f, 0f), Quaternion.Euler(0f, 350f, 0f), 0.5f));
        MathAssert.SameRotation(Quaternion.Euler(0f, 60f, 0f), Quaternion.Slerp(Quaternion.Euler(0f, 60f, 0f), Quaternion.Euler(0f, 120f, 0f), -1f));
        // Without clamping, t = 1.5 goes past the end: 60 + 1.5 * 60 = 150.
        MathAssert.SameRotation(Quaternion.Euler(0f, 150f, 0f), Quaternion.SlerpUnclamped(Quaternion.Euler(0f, 60f, 0f), Quaternion.Euler(0f, 120f, 0f), 1.5f));

        Quaternion a = Quaternion.Euler(10f, 20f, 30f), b = Quaternion.Euler(-40f, 100f, 5f);
        Quaternion mid = Quaternion.Slerp(a, b, 0.5f);
        // The midpoint has to lie half the full angle from both ends, which also holds for
        // rotations that share no axis.
        Assert.Equal(Quaternion.Angle(a, b) / 2f, Quaternion.Angle(a, mid), 0.01f);
        Assert.Equal(Quaternion.Angle(a, b) / 2f, Quaternion.Angle(mid, b), 0.01f);
        MathAssert.SameRotation(Quaternion.Euler(0f, 45f, 0f), Quaternion.Lerp(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f), 0.5f));
    }

    [Fact]
    public void RotateTowards_steps_by_the_limit_and_lands_on_the_target()
    {
        Quaternion from = Quaternion.identity, to = Quaternion.Euler(0f, 90f, 0f);
        Quaternion step = Quaternion.RotateTowards(from, to, 30f);

        Assert.Equal(30f, Quaternion.Angle(from, step), 0.01f);
        // Two more steps of 30 reach 90 degrees; the remaining eight check that a rotation already
        // at its target stays there. The result must then equal the target itself, not merely be
        // close in angle.
        for (int i = 0; i < 10; i++) step = Quaternion.RotateTowards(step, to, 30f);
        Assert.Equal(to, step);
        Assert.True(to.Equals(step));
    }

    [Fact]
    public void Inverse_undoes_the_rotation_and_a_negated_quaternion_is_the_same_rotation()
    {
        Quaternion q = Quaternion.Euler(25f, 70f, -15f);
        var v = new Vector3(1f, -2f, 0.5f);

        MathAssert.Close(v, Quaternion.Inverse(q) * (q * v));
        // Negating all four components gives the same rotation, and the == operator has to see it
        // that way.
        Assert.True(q == new Quaternion(-q.x, -q.y, -q.z, -q.w));
        Assert.Equal(0f, Quaternion.Angle(q, q));
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f)), 0.01f);
    }
}
