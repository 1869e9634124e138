/*
 * Checks EaseFunctions.Evaluate for the members of Ease: endpoints, clamping, continuity, sampled
 * values, symmetry and overshoot. AllEases feeds the general rules with the whole enum, so a new
 * member is tested against them without further edits. The tables of known values and curve pairs
 * name their eases by hand and have to be extended separately.
 */
using Korvalo.Engine;

namespace Korvalo.Engine.Tests.Tweening;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    /// <summary>
    /// One linear ease plus 10 curves times 3 kinds is 31. With 30 names checked, the count leaves
    /// room for just one more member, the linear one.
    /// </summary>
    [Fact]
    public void The_set_is_linear_plus_in_out_and_in_out_of_ten_curves()
    {
        Assert.Equal(31, Enum.GetValues<Ease>().Length);
        foreach (var curve in new[] { "Sine", "Quad", "Cubic", "Quart", "Quint", "Expo", "Circ", "Back", "Elastic", "Bounce" })
        foreach (var kind in new[] { "In", "Out", "InOut" })
            Assert.True(Enum.TryParse<Ease>(kind + curve, out _), kind + curve);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_exactly_zero_ends_at_exactly_one_and_clamps_time(Ease ease)
    {
        // Exact comparison matters for curves whose formula misses the ends: 2^(10t - 10) is about
        // 0.001 at t = 0, not 0. NaN counts as the start, not as an error.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 2f));
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, float.NaN));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_is_continuous(Ease ease)
    {
        // A wrong branch offset in an InOut or Bounce piece shows up as a jump; the steepest genuine step here is
        // InCirc's approach to 1 (about 0.045 per thousandth).
        float prev = EaseFunctions.Evaluate(ease, 0f);
        for (int i = 1; i <= 1000; i++)
        {
            float v = EaseFunctions.Evaluate(ease, i / 1000f);
            Assert.True(MathF.Abs(v - prev) < 0.05f, $"{ease} jumps by {v - prev} at t = {i / 1000f}");
            prev = v;
        }
    }

    /// <summary>
    /// Expected values follow from the formulas: InExpo at 0.5 is 2^-5 = 0.03125, and InOutExpo at
    /// 0.25 is half of that, 0.015625. InOutBack is not half of InBack: -0.0996818 against
    /// -0.0438488, so its overshoot is stronger. OutBounce touches 1 at 1/2.75 and 2/2.75, and
    /// InBounce at 0.5 is 1 - 0.765625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutElastic, 0.225f, 1f)] // a zero crossing: half a period (0.15) after the first one at 0.075
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 1 / 2.75f, 1f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 2 / 2.75f, 1f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 5);

    /// <summary>
    /// The halves mirror through the point (0.5, 0.5). The loop takes t from 0.01 to 0.49, and 1 -
    /// t covers the other half. The 1e-5f is an absolute tolerance, while the 5 in the first
    /// assertion counts decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void InOut_eases_pass_the_middle_at_one_half_and_are_point_symmetric(Ease ease)
    {
        Assert.Equal(0.5f, EaseFunctions.Evaluate(ease, 0.5f), 5);
        for (int i = 1; i < 50; i++)
        {
            float t = i / 100f;
            Assert.Equal(1f - EaseFunctions.Evaluate(ease, t), EaseFunctions.Evaluate(ease, 1f - t), 1e-5f);
        }
    }

    /// <summary>
    /// Turning the In curve by half a turn gives the Out curve: for Quad at t = 0.25, both sides
    /// are 1 - 0.75² = 0.4375.
    /// </summary>
    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void Out_is_in_played_backwards(Ease inEase, Ease outEase)
    {
        for (int i = 1; i < 100; i++)
        {
            float t = i / 100f;
            Assert.Equal(1f - EaseFunctions.Evaluate(inEase, 1f - t), EaseFunctions.Evaluate(outEase, t), 1e-5f);
        }
    }

    /// <summary>
    /// The peak is searched over 10,001 samples. The curve is flat there, so a step of 0.0001 costs
    /// far less than the three decimals compared.
    /// </summary>
    [Fact]
    public void OutBack_overshoots_by_ten_percent()
    {
        float max = 0f;
        for (int i = 0; i <= 10000; i++) max = MathF.Max(max, EaseFunctions.Evaluate(Ease.OutBack, i / 10000f));
        Assert.Equal(1.1f, max, 3);
    }
}
