/*
 * Checks the engine's 4x4 matrices against a second way of reaching each answer: quaternion
 * arithmetic, the System.Numerics matrix, or values worked out by hand. Two theories share one
 * table of placements, and the facts cover singular input, operand order, element layout,
 * projections and reading a transform back. Computed points are compared with a tolerance, because
 * the two routes round differently.
 */
using Morva.Engine;
using NMatrix4x4 = System.Numerics.Matrix4x4;

namespace Morva.Tests.Engine.Math;

public class MatrixTests
{
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Placements => new()
    {
        // position, euler, scale, point
        { Vector3.zero, new Vector3(0, 90, 0), Vector3.one, new Vector3(0, 0, 1) },
        { new Vector3(1, 2, 3), new Vector3(30, 45, 60), Vector3.one, new Vector3(1, -1, 2) },
        { new Vector3(-5, 0, 8), new Vector3(350, 10, 200), new Vector3(2, 3, 0.5f), new Vector3(0.25f, 4, -1) },
        { Vector3.zero, new Vector3(90, 0, 0), new Vector3(-1, 1, 1), new Vector3(1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Rotating_a_vector_matches_the_TRS_matrix(Vector3 position, Vector3 euler, Vector3 scale, Vector3 point)
    {
        Quaternion q = Quaternion.Euler(euler);
        Matrix4x4 m = Matrix4x4.TRS(position, q, scale);
        // Scale acts first, then rotation, then position. In the first row a 90 degree yaw takes
        // (0, 0, 1) to (1, 0, 0).
        Vector3 expected = position + q * Vector3.Scale(scale, point);

        MathAssert.Close(q * point, Matrix4x4.TRS(Vector3.zero, q, Vector3.one).MultiplyVector(point));
        MathAssert.Close(expected, m.MultiplyPoint3x4(point));
        MathAssert.Close(expected, m.MultiplyPoint(point));
        // A vector is a direction, so the translation must not reach it, while the scale still
        // does.
        MathAssert.Close(q * Vector3.Scale(scale, point), m.MultiplyVector(point));
        // System.Numerics treats a vector as a row, so this holds only if the cast accounts for
        // that convention.
        MathAssert.Close(expected, System.Numerics.Vector3.Transform(point, (NMatrix4x4)m));
        MathAssert.Close(position, m.GetPosition());
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Inverse_round_trips_points_and_gives_identity(Vector3 position, Vector3 euler, Vector3 scale, Vector3 point)
    {
        Matrix4x4 m = Matrix4x4.TRS(position, Quaternion.Euler(euler), scale);
        Matrix4x4 product = m * m.inverse;

        MathAssert.Close(point, m.inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(point)));
        for (int i = 0; i < 16; i++) Assert.Equal(Matrix4x4.identity[i], product[i], 4);
    }

    [Fact]
    public void A_singular_matrix_inverts_to_zero_and_products_apply_the_right_operand_first()
    {
        // Zero scale on y flattens space and leaves nothing to invert; the result is the zero
        // matrix, not an exception or NaN entries.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1f, 0f, 1f)).inverse);

        Matrix4x4 move = Matrix4x4.Translate(new Vector3(10f, 0f, 0f));
        Matrix4x4 turn = Matrix4x4.Rotate(Quaternion.Euler(0f, 90f, 0f));
        // The turn takes forward to (1, 0, 0) and the move then adds 10. Swapped, as below, the
        // origin moves to (10, 0, 0) first and is turned to (0, 0, -10).
        MathAssert.Close(new Vector3(11f, 0f, 0f), (move * turn).MultiplyPoint3x4(Vector3.forward));
        MathAssert.Close(new Vector3(0f, 0f, -10f), (turn * move).MultiplyPoint3x4(Vector3.zero));
        Assert.Equal(Matrix4x4.TRS(Vector3.zero, Quaternion.identity, Vector3.one), Matrix4x4.identity);
        // The flat index runs down the columns: row 0, column 3 is 3 * 4 + 0 = 12.
        Assert.Equal(3f, new Matrix4x4 { m03 = 3f }[12]);
        Assert.Equal(3f, new Matrix4x4 { m03 = 3f }[0, 3]);
        Assert.Equal(new Matrix4x4 { m30 = 3f }, new Matrix4x4 { m03 = 3f }.transpose);
    }

    [Fact]
    public void Projections_map_near_and_far_to_the_clip_range_looking_along_plus_z()
    {
        Matrix4x4 p = Matrix4x4.Perspective(60f, 16f / 9f, 0.5f, 100f);
        Assert.Equal(-1f, p.MultiplyPoint(new Vector3(0f, 0f, 0.5f)).z, 4);
        Assert.Equal(1f, p.MultiplyPoint(new Vector3(0f, 0f, 100f)).z, 4);
        // Half of the 60 degree vertical field is 30 degrees, so the top edge at distance 10 is
        // about 5.77 high and must land on y = 1.
        float topAtTen = 10f * MathF.Tan(30f * Mathf.Deg2Rad);
        Assert.Equal(1f, p.MultiplyPoint(new Vector3(0f, topAtTen, 10f)).y, 4);

        Matrix4x4 o = Matrix4x4.Ortho(0f, 960f, 0f, 600f, -1f, 1f);
        MathAssert.Close(new Vector3(-1f, -1f, -1f), o.MultiplyPoint(new Vector3(0f, 0f, -1f)));
        MathAssert.Close(new Vector3(1f, 1f, 1f), o.MultiplyPoint(new Vector3(960f, 600f, 1f)));
    }

    [Fact]
    public void The_rotation_and_scale_of_a_TRS_matrix_read_back()
    {
        Quaternion q = Quaternion.Euler(12f, 250f, 33f);
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(1f, 2f, 3f), q, new Vector3(2f, 3f, 4f));

        MathAssert.SameRotation(q, m.rotation);
        MathAssert.Close(new Vector3(2f, 3f, 4f), m.lossyScale);
    }
}
