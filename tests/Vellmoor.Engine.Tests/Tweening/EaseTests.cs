/*
 * Checks the easing formulas as plain functions, without running a tween. ProgressAt takes
 * progress from 0 to 1, Evaluate takes a time and a duration, and StopMotion wraps an ease in a
 * function that moves in steps. Known points pin each curve's shape, and a sweep over the enum
 * pins both ends.
 */
namespace Vellmoor.Engine.Tests.Tweening;

public sealed class EaseTests
{
    // Values worked out by hand from the usual formulas (back: overshoot 1.70158; elastic: amplitude 1, period 0.3).
    [Theory]
    [InlineData(Ease.Linear, 0.5, 0.5)]
    [InlineData(Ease.InSine, 0.5, 0.2928932)]
    [InlineData(Ease.OutSine, 0.5, 0.7071068)]
    [InlineData(Ease.InOutSine, 0.25, 0.1464466)]
    [InlineData(Ease.InQuad, 0.5, 0.25)]
    [InlineData(Ease.OutQuad, 0.5, 0.75)]
    [InlineData(Ease.InOutQuad, 0.25, 0.125)]
    [InlineData(Ease.InOutQuad, 0.75, 0.875)]
    [InlineData(Ease.InCubic, 0.5, 0.125)]
    [InlineData(Ease.OutCubic, 0.5, 0.875)]
    [InlineData(Ease.InOutCubic, 0.25, 0.0625)]
    [InlineData(Ease.InQuart, 0.5, 0.0625)]
    [InlineData(Ease.OutQuart, 0.5, 0.9375)]
    [InlineData(Ease.InOutQuart, 0.25, 0.03125)]
    [InlineData(Ease.InQuint, 0.5, 0.03125)]
    [InlineData(Ease.OutQuint, 0.5, 0.96875)]
    [InlineData(Ease.InOutQuint, 0.75, 0.984375)]
    [InlineData(Ease.InExpo, 0.5, 0.03125)]
    [InlineData(Ease.OutExpo, 0.5, 0.96875)]
    [InlineData(Ease.InOutExpo, 0.25, 0.015625)]
    [InlineData(Ease.InCirc, 0.5, 0.1339746)]
    [InlineData(Ease.OutCirc, 0.5, 0.8660254)]
    [InlineData(Ease.InOutCirc, 0.25, 0.0669873)]
    [InlineData(Ease.InBack, 0.5, -0.0876975)]
    [InlineData(Ease.OutBack, 0.5, 1.0876975)]
    [InlineData(Ease.InOutBack, 0.25, -0.0996818)]
    [InlineData(Ease.InBounce, 0.5, 0.234375)]
    [InlineData(Ease.OutBounce, 0.5, 0.765625)]
    [InlineData(Ease.InOutBounce, 0.25, 0.1171875)]
    [InlineData(Ease.InElastic, 0.5, -0.015625)]
    [InlineData(Ease.OutElastic, 0.5, 1.015625)]
    public void An_ease_at_a_known_point_matches_its_formula(Ease ease, double t, double expected)
    {
        // One parameter means overshoot for the back eases and amplitude for the elastic ones, so
        // the elastic cases need 1 here.
        var overshootOrAmplitude = ease is Ease.InElastic or Ease.OutElastic ? 1 : EaseFactory.DefaultOvershoot;
        // InBack at 0.5, for example, is 0.25 · (2.70158 · 0.5 - 1.70158) = -0.0876975.
        Assert.Equal(expected, EaseFactory.ProgressAt(ease, (float)t, overshootOrAmplitude), tolerance: 1e-5);
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        // Reads the enum itself, so an ease added later is checked here without a new case.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFactory.Evaluate(ease, 0, 1), 5);
            Assert.Equal(1f, EaseFactory.Evaluate(ease, 1, 1), 5);
        }
    }

    [Fact]
    public void Time_is_measured_against_the_duration_and_the_overshoot_and_amplitude_shape_back_and_elastic_eases()
    {
        // Without overshoot InBack is plain t³, here 0.125.
        Assert.Equal(0.5f * 0.5f * 0.5f * 1 - 0, EaseFactory.ProgressAt(Ease.InBack, 0.5f, overshootOrAmplitude: 0), 5);
        Assert.NotEqual(EaseFactory.ProgressAt(Ease.OutElastic, 0.3f), EaseFactory.ProgressAt(Ease.OutElastic, 0.3f, 2, 0.5f));
        // 1.5 of 3 is halfway, and 0.5² is 0.25.
        Assert.Equal(0.25f, EaseFactory.Evaluate(Ease.InQuad, 1.5f, 3), 5);
    }

    [Fact]
    public void Stop_motion_holds_each_step_for_a_frame_of_its_rate()
    {
        // Four frames a second make steps of 0.25 s. Over a duration of 1 a linear ease returns
        // the time of the step's start: 0.3 and 0.49 both give 0.25, and 0.5 opens the next step.
        var stepped = EaseFactory.StopMotion(4, Ease.Linear);

        Assert.Equal(0.25f, stepped(0.3f, 1, 0, 0), 5);
        Assert.Equal(0.25f, stepped(0.49f, 1, 0, 0), 5);
        Assert.Equal(0.5f, stepped(0.5f, 1, 0, 0), 5);
    }
}
