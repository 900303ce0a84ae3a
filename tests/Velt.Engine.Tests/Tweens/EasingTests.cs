/*
 * Pins down Easing.Evaluate at the ends, outside the range and on NaN, then checks that
 * overshooting curves pass 1 and that OutElastic matches hand-worked values.
 */
namespace Velt.Engine.Tests.Tweens;

public sealed class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1_and_clamps_outside(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    [Theory]
    [InlineData(Ease.OutElastic, 1.3f)]
    [InlineData(Ease.OutBack, 1.05f)]
    public void Overshooting_eases_pass_the_end(Ease ease, float atLeast)
    {
        float peak = 0;
        // Samples strictly inside the run, because the ends are exactly 0 and 1 and cannot show an
        // overshoot.
        for (int i = 1; i < 1000; i++) peak = Math.Max(peak, Easing.Evaluate(ease, i / 1000f));
        Assert.True(peak > atLeast, $"peak {peak}");
    }

    [Theory]
    // With amplitude 1 and period 0.3 the phase is 0.075: 1 + 2^(-10t) sin((t - 0.075) 2pi / 0.3).
    [InlineData(0.1f, 1.25f)]
    [InlineData(0.2f, 1.125f)]
    [InlineData(0.9f, 1f)]
    public void Out_elastic_has_the_default_amplitude_and_period(float t, float expected)
    {
        // At t = 0.9 the formula gives 1 - 2^(-9), about 0.998, so the tolerance of 0.002 only
        // just admits the expected 1.
        Assert.Equal(expected, Easing.Evaluate(Ease.OutElastic, t), 2e-3f);
        Assert.Equal(1f, Easing.DefaultElasticAmplitude);
        Assert.Equal(0.3f, Easing.DefaultElasticPeriod);
    }
}
