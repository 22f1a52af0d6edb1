/*
 * Checks AnimationCurve.Evaluate against values worked out by hand, at and outside the keys,
 * between two keys, and for curves from the helper builders. Each test builds its own curves and
 * shares no state.
 */
using DigEngine;

namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Fact]
    public void A_curve_passes_through_its_keys_and_is_held_outside_them()
    {
        // Keys go in as 1, 0, 0.5, so the curve has to sort them before it can look up a time.
        var c = new AnimationCurve(new Keyframe(1f, 5f), new Keyframe(0f, 10f, 0f, -3f), new Keyframe(0.5f, 8f, -4f, -4f));
        foreach (var (t, v) in new[] { (0f, 10f), (0.5f, 8f), (1f, 5f), (-2f, 10f), (3f, 5f) })
            Assert.Equal(v, c.Evaluate(t), 5);
        Assert.Equal(0f, c.Keys[0].time); // keys are kept in time order
    }

    [Theory]
    // (0,0) out-slope 2 → (1,1) in-slope 0: h10·2 + h01 at 0.5 = 0.25 + 0.5
    [InlineData(0.5f, 0.75f)]
    [InlineData(0.25f, 0.28125f + 0.15625f)]
    public void Between_keys_the_curve_is_a_cubic_hermite_of_values_and_slopes(float t, float expected)
    {
        // At 0.25, h10 is 0.140625, doubled by the slope to 0.28125, and h01 is 0.15625.
        var c = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 0f, 0f));
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void The_helpers_build_lines_s_curves_constants_and_steps()
    {
        var line = AnimationCurve.Linear(0f, 1f, 2f, 0f);
        Assert.Equal(0.75f, line.Evaluate(0.5f), 5);
        Assert.Equal(0.5f, line.Evaluate(1f), 5);
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 100f);
        Assert.Equal(15.625f, ease.Evaluate(0.25f), 3); // 3u² − 2u³
        Assert.Equal(50f, ease.Evaluate(0.5f), 3);
        Assert.Equal(7f, AnimationCurve.Constant(7f).Evaluate(0.3f));
        // An infinite slope turns the segment into a step: 1 is held up to, not including, the key
        // at 1.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 2f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(2f, step.Evaluate(1f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(0.5f, 4f)).Evaluate(0f));
    }
}
