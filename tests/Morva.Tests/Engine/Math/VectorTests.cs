/*
 * Covers the engine's vectors, scalar helpers, colours, rectangles, bounds and their text forms.
 * The expected values fix behaviour that callers can depend on: which edges are inclusive, when t
 * is clamped, how halves round, and where equality is exact or tolerant. The motion tests run many
 * steps and check each one, since an overshoot halfway could be gone by the end. Each test builds
 * its own values; the one that changes the thread's culture puts it back.
 */
using System.Globalization;
using Morva.Engine;

namespace Morva.Tests.Engine.Math;

public class VectorTests
{
    /// <summary>
    /// The steps divide the distance unevenly, so the last one must be cut short: 0 to 10 by 3
    /// gives 3, 6, 9, 10. The last row starts on its target and has no direction to move in.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f)]
    [InlineData(0f, 10f, 4f)]
    [InlineData(5f, -7f, 0.7f)]
    [InlineData(2f, 2f, 1f)]
    public void MoveTowards_reaches_the_target_exactly_and_never_overshoots(float from, float to, float step)
    {
        float f = from;
        var v2 = new Vector2(from, -from);
        var v3 = new Vector3(from, from * 2f, -from);
        var t2 = new Vector2(to, -to);
        var t3 = new Vector3(to, to * 2f, -to);
        float total = MathF.Abs(to - from);
        // The slowest case is the 3D vector of the third row: a distance of about 29.4 at 0.7 a
        // step takes 42 steps. With 100 rounds there are many left to show that it stays put.
        for (int i = 0; i < 100; i++)
        {
            f = Mathf.MoveTowards(f, to, step);
            v2 = Vector2.MoveTowards(v2, t2, step);
            v3 = Vector3.MoveTowards(v3, t3, step);
            Assert.True(MathF.Abs(f - from) <= total, $"float passed the target: {f}");
            Assert.True(Vector2.Distance(v2, new Vector2(from, -from)) <= Vector2.Distance(t2, new Vector2(from, -from)) + 1e-4f);
            // The dot product of what remains with the whole way turns negative once the target
            // has been passed; the small allowance is for rounding.
            Assert.True(Vector3.Dot(t3 - v3, t3 - new Vector3(from, from * 2f, -from)) >= -1e-4f, $"vector passed the target: {v3}");
        }
        Assert.Equal(to, f);
        // Equals is exact, so arriving means taking on the target's own value, not stopping within
        // rounding of it.
        Assert.True(t2.Equals(v2));
        Assert.True(t3.Equals(v3));
    }

    [Fact]
    public void Equality_operators_tolerate_tiny_differences_but_Equals_is_exact()
    {
        var a = new Vector3(1f, 2f, 3f);
        // The gap of about 0.000001 is larger than the float spacing near 3, so the two values
        // really differ.
        var b = new Vector3(1f, 2f, 3.000001f);

        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a != new Vector3(1f, 2f, 3.001f));
        Assert.True(new Vector2(1f, 2f) == new Vector2(1.000001f, 2f));
        Assert.Equal(new Vector3(1f, 2f, 0f), (Vector3)new Vector2(1f, 2f));
        Assert.Equal(new Vector2(1f, 2f), (Vector2)a);
    }

    [Fact]
    public void Common_operations_follow_the_left_handed_y_up_convention()
    {
        MathAssert.Close(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        MathAssert.Close(Vector3.up, Vector3.Cross(Vector3.forward, Vector3.right));
        Assert.Equal(90f, Vector3.Angle(Vector3.forward, Vector3.right), 3);
        // A zero vector has no direction; the angle is defined as 0 rather than NaN.
        Assert.Equal(0f, Vector3.Angle(Vector3.zero, Vector3.right));
        Assert.Equal(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up), 3);
        // A vector this short normalizes to zero instead of being blown up to unit length.
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0f, 0f).normalized);
        // The length of the vector projected onto does not matter: forward * 4 gives the same (0,
        // 0, 3) as forward would.
        MathAssert.Close(new Vector3(0f, 0f, 3f), Vector3.Project(new Vector3(2f, 5f, 3f), Vector3.forward * 4f));
        MathAssert.Close(new Vector3(1f, 1f, 0f), Vector3.Reflect(new Vector3(1f, -1f, 0f), Vector3.up));
        Assert.Equal(5f, Vector3.ClampMagnitude(new Vector3(30f, 40f, 0f), 5f).magnitude, 4);
        MathAssert.Close(new Vector3(1f, 2f, 3f), Vector3.Lerp(Vector3.zero, new Vector3(1f, 2f, 3f), 7f));
        MathAssert.Close(new Vector3(2f, 4f, 6f), Vector3.LerpUnclamped(Vector3.zero, new Vector3(1f, 2f, 3f), 2f));
        // Direction and length are interpolated separately. Halfway is 45 degrees, with a length
        // of (1 + 5) / 2 = 3, so x and z are each 3 / sqrt(2), the same as 1.5 * sqrt(2).
        MathAssert.Close(new Vector3(1.5f, 0f, 1.5f) * MathF.Sqrt(2f), Vector3.Slerp(Vector3.forward, Vector3.right * 5f, 0.5f));
    }

    [Fact]
    public void SmoothDamp_approaches_without_passing_the_target()
    {
        float value = 0f, velocity = 0f;
        var v = Vector3.zero;
        var vv = Vector3.zero;
        for (int i = 0; i < 600; i++)
        {
            // The velocity is carried from call to call through the ref argument, so each damped
            // value needs its own. 600 steps of 1/60 make ten seconds, long against a smoothing
            // time of 0.3.
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            v = Vector3.SmoothDamp(v, Vector3.one, ref vv, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.InRange(value, 0f, 10f);
            Assert.InRange(v.x, 0f, 1f);
        }
        Assert.Equal(10f, value, 3);
        MathAssert.Close(Vector3.one, v, 1e-3f);
    }

    /// <summary>
    /// The name picks the helper, and b is ignored by those that take one argument. Halves round to
    /// the even neighbour (2.5 to 2, 3.5 to 4), LerpAngle does not wrap its result (350 + 10 =
    /// 360), and InverseLerp over an empty range gives 0 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData("Repeat", -1f, 360f, 359f)]
    [InlineData("Repeat", 725f, 360f, 5f)]
    [InlineData("PingPong", 3f, 2f, 1f)]
    [InlineData("PingPong", 5f, 2f, 1f)]
    [InlineData("DeltaAngle", 350f, 10f, 20f)]
    [InlineData("DeltaAngle", 10f, 350f, -20f)]
    [InlineData("LerpAngle", 350f, 10f, 360f)]
    [InlineData("InverseLerp", 2f, 2f, 0f)]
    [InlineData("InverseLerp", 2f, 4f, 0.5f)]
    [InlineData("Clamp01", 1.5f, 0f, 1f)]
    [InlineData("Sign", 0f, 0f, 1f)]
    [InlineData("RoundToInt", 2.5f, 0f, 2f)]
    [InlineData("RoundToInt", 3.5f, 0f, 4f)]
    [InlineData("FloorToInt", -0.5f, 0f, -1f)]
    [InlineData("CeilToInt", 0.1f, 0f, 1f)]
    public void Mathf_helpers(string name, float a, float b, float expected)
    {
        float actual = name switch
        {
            "Repeat" => Mathf.Repeat(a, b),
            "PingPong" => Mathf.PingPong(a, b),
            "DeltaAngle" => Mathf.DeltaAngle(a, b),
            "LerpAngle" => Mathf.LerpAngle(a, b, 0.5f),
            "InverseLerp" => Mathf.InverseLerp(a, b, 3f),
            "Clamp01" => Mathf.Clamp01(a),
            "Sign" => Mathf.Sign(a),
            "RoundToInt" => Mathf.RoundToInt(a),
            "FloorToInt" => Mathf.FloorToInt(a),
            "CeilToInt" => Mathf.CeilToInt(a),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
        Assert.Equal(expected, actual, 4);
    }

    [Fact]
    public void Approximately_is_relative()
    {
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        // A gap of 0.5 passes at a million while 0.0001 fails at 1, because the tolerance grows
        // with the values.
        Assert.True(Mathf.Approximately(1e6f, 1e6f + 0.5f));
        Assert.False(Mathf.Approximately(1f, 1.0001f));
        Assert.True(Mathf.Approximately(0f, float.Epsilon));
    }

    [Fact]
    public void Colours_convert_to_bytes_with_rounding_and_clamping()
    {
        // 0.5 * 255 = 127.5 rounds up to 128. Below, 1.5 and -0.2 are held to 255 and 0 instead of
        // wrapping round in a byte.
        Color32 c = new Color(1f, 0.5f, 0f, 1f);
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)new Color(1.5f, -0.2f, 0f, 1f));
        Color back = new Color32(255, 128, 0, 51);
        Assert.True(back == new Color(1f, 128f / 255f, 0f, 0.2f));

        Color.RGBToHSV(new Color(0f, 0.5f, 1f), out float h, out float s, out float v);
        Assert.True(Color.HSVToRGB(h, s, v) == new Color(0f, 0.5f, 1f));
    }

    [Fact]
    public void Rect_and_bounds_edges()
    {
        var r = new Rect(0f, 0f, 10f, 5f);
        // The minimum edges belong to a rectangle and the maximum edges do not, so rectangles that
        // merely touch at x = 10 do not overlap.
        Assert.True(r.Contains(new Vector2(0f, 0f)));
        Assert.False(r.Contains(new Vector2(10f, 2f)));
        Assert.False(r.Overlaps(new Rect(10f, 0f, 5f, 5f)));
        Assert.True(r.Overlaps(new Rect(9.5f, 4.5f, 5f, 5f)));
        // With a negative size the corners are swapped; passing true makes it count as the area
        // from (0, 0) to (10, 5).
        Assert.True(new Rect(10f, 5f, -10f, -5f).Overlaps(new Rect(1f, 1f, 1f, 1f), true));
        Assert.Equal(new Vector2(5f, 2.5f), r.center);
        // Setting xMin moves the left edge alone: the right edge stays at 10 and the width drops
        // to 8.
        r.xMin = 2f;
        Assert.Equal(10f, r.xMax);
        Assert.Equal(8f, r.width);

        // The second argument is the full size, so this box reaches 1 from its centre each way.
        var b = new Bounds(Vector3.zero, Vector3.one * 2f);
        Assert.True(b.Contains(new Vector3(1f, 1f, 1f)));
        Assert.False(b.Contains(new Vector3(1.1f, 0f, 0f)));
        // Unlike rectangles, boxes that only touch, here at x = 1, do intersect.
        Assert.True(b.Intersects(new Bounds(new Vector3(2f, 0f, 0f), Vector3.one * 2f)));
        Assert.False(b.Intersects(new Bounds(new Vector3(2.5f, 0f, 0f), Vector3.one * 2f)));
        // Only the maximum x has to grow, from 1 to 3, which shifts the centre to x = 1.
        b.Encapsulate(new Vector3(3f, 0f, 0f));
        Assert.Equal(new Vector3(-1f, -1f, -1f), b.min);
        Assert.Equal(new Vector3(3f, 1f, 1f), b.max);
        Assert.Equal(new Vector3(1f, 0f, 0f), b.center);
    }

    [Fact]
    public void Texts_use_a_decimal_point_under_a_comma_culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // German writes 1,5 for 1.5, so text formatted with the current culture would fail the
        // checks below. The finally block restores the culture, or later code on this thread would
        // inherit it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("(1.5, -2.0)", new Vector2(1.5f, -2f).ToString());
            Assert.Equal("(1.5, -2.0, 3.0)", new Vector3(1.5f, -2f, 3.04f).ToString());
#pragma warning disable CA1305 // the overload without a provider is what this test pins to the invariant culture
            Assert.Equal("(1.50, -2.00, 3.04)", new Vector3(1.5f, -2f, 3.04f).ToString("F2"));
#pragma warning restore CA1305
            Assert.Equal("(1.5, -2.0, 3.0, 0.5)", $"{new Vector4(1.5f, -2f, 3f, 0.5f)}");
            Assert.Equal("(0.0, 0.0, 0.0, 1.0)", Quaternion.identity.ToString());
            Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1f, 0.5f, 0f).ToString());
            Assert.Equal("RGBA(255, 128, 0, 255)", new Color32(255, 128, 0, 255).ToString());
            Assert.Equal("(x:1.50, y:0.00, width:10.00, height:5.25)", new Rect(1.5f, 0f, 10f, 5.25f).ToString());
            // The box is built from its size (3, 1, 1) but prints half of that as extents.
            Assert.Equal("Center: (0.5, 0.0, 0.0), Extents: (1.5, 0.5, 0.5)", new Bounds(new Vector3(0.5f, 0f, 0f), new Vector3(3f, 1f, 1f)).ToString());
            Assert.StartsWith("1.00000\t0.00000", Matrix4x4.identity.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
