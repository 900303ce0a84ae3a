namespace Velt.Engine.Tests.Animation;

public sealed class KeyframedCurveTests
{
    // Keys out of order on purpose: the curve sorts them.
    private static readonly KeyframedCurve Curve = new(
        new CurveKey(2, 2, inSlope: 1),
        new CurveKey(0, 0, outSlope: 1),
        new CurveKey(3, 0, inSlope: 0));

    [Theory]
    [InlineData(-5f, 0f)]         // before the first key: its value
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]      // slopes of 1 at both ends of a 2-long segment: a straight line
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(2.25f, 1.6875f)]  // out slope 0 at 2, in slope 0 at 3: smoothstep from 2 down to 0
    [InlineData(2.5f, 1f)]
    [InlineData(3f, 0f)]
    [InlineData(10f, 0f)]         // after the last key: its value
    public void The_curve_passes_through_its_keys_follows_their_slopes_and_is_flat_outside(float time, float expected)
    {
        Assert.Equal(expected, Curve.Evaluate(time), 5);
    }

    [Fact]
    public void A_leaving_slope_bends_the_segment()
    {
        var curve = new KeyframedCurve(new CurveKey(0, 0, outSlope: 2), new CurveKey(1, 1));
        Assert.Equal(0.75f, curve.Evaluate(0.5f), 5);
        Assert.Equal([0f, 1f], curve.Keys.Select(k => k.Time));
    }

    [Fact]
    public void No_keys_give_0_one_key_gives_its_value_and_keys_are_added_in_time_order()
    {
        var curve = new KeyframedCurve();
        Assert.Equal(0f, curve.Evaluate(1f));
        curve.AddKey(new CurveKey(1, 4));
        Assert.Equal(4f, curve.Evaluate(-1f));
        Assert.Equal(4f, curve.Evaluate(float.NaN));
        Assert.Equal(0, curve.AddKey(new CurveKey(0, 2)));
        Assert.Equal(2, curve.AddKey(new CurveKey(1, 5)));
        Assert.Equal([2f, 4f, 5f], curve.Keys.Select(k => k.Value));
    }
}
