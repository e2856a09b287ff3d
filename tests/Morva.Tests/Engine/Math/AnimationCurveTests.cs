using Morva.Engine;

namespace Morva.Tests.Engine.Math;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]   // before the first key: its value
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, 2f)]    // after the last key: its value
    public void A_linear_curve_is_a_straight_line_between_its_ends(float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Keys_stay_in_time_order_and_flat_tangents_ease_in_and_out()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(1f, 10f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(-1, curve.AddKey(1f, 5f));
        Assert.Equal(new[] { 0f, 1f }, curve.keys.Select(k => k.time));

        // Zero slopes at both ends: symmetric S-curve, half way at the middle, slow near the ends.
        Assert.Equal(5f, curve.Evaluate(0.5f), 4);
        Assert.True(curve.Evaluate(0.1f) < 1f);
        Assert.Equal(10f - curve.Evaluate(0.1f), curve.Evaluate(0.9f), 4);
    }
}
