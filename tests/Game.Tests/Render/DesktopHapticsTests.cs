/*
 * Checks haptic cues against a hand-driven clock: a test starts a haptic, moves the time field
 * forward and reads the cue for that instant. Impacts are checked for strength, length and
 * overlap, continuous vibrations for running out, updating and stopping. Time passes only when a
 * test changes the field, so nothing sleeps.
 */
using DigDesktop;
using DigEngine;

namespace Game.Tests.Render;

public class DesktopHapticsTests
{
    /// <summary>
    /// The lambda reads this at each call, so changing it moves time for an existing object; xUnit
    /// makes a new instance per test, so it starts at 0.
    /// </summary>
    private double now;

    private DesktopHaptics Haptics() => new(() => now);

    [Fact]
    public void Heavier_impacts_glow_stronger_wider_and_longer_and_then_fade_out()
    {
        HapticKind[] byWeight = [HapticKind.Selection, HapticKind.LightImpact, HapticKind.MediumImpact, HapticKind.HeavyImpact, HapticKind.Failure];
        var peaks = new List<HapticCue>();
        foreach (var kind in byWeight)
        {
            var h = Haptics();
            now = 10;
            h.Impact(kind, false, false, 0);
            // The same fraction of each kind's own duration, so peaks of different lengths compare
            // fairly.
            now += DesktopHaptics.Duration(kind) * 0.15;
            peaks.Add(h.Cue());
            now = 10 + DesktopHaptics.Duration(kind) + 0.001;
            Assert.False(h.Cue().Visible, kind.ToString());
        }
        for (int i = 1; i < peaks.Count; i++)
        {
            Assert.True(peaks[i].Glow > peaks[i - 1].Glow);
            Assert.True(peaks[i].Width > peaks[i - 1].Width);
            Assert.True(DesktopHaptics.Duration(byWeight[i]) > DesktopHaptics.Duration(byWeight[i - 1]));
        }
        Assert.Equal(DesktopHaptics.Tint(HapticKind.Failure), peaks[^1].Color);
    }

    [Fact]
    public void No_kind_shows_nothing_and_a_light_tap_does_not_cut_a_heavy_glow_short()
    {
        var h = Haptics();
        h.Impact(HapticKind.None, false, false, 0);
        Assert.False(h.Cue().Visible);

        h.Impact(HapticKind.HeavyImpact, false, false, 0);
        now += 0.03;
        h.Impact(HapticKind.Selection, false, false, 0);
        // Now 0.05 after the heavy impact and 0.02 after the selection.
        now += 0.02;
        // Still the heavy glow near its peak (a selection would peak at 0.25).
        Assert.InRange(h.Cue().Glow, 0.8f, DesktopHaptics.Strength(HapticKind.HeavyImpact));
    }

    [Fact]
    public void A_continuous_vibration_shakes_the_border_until_stopped_or_run_out()
    {
        var h = Haptics();
        h.StartContinuous(0.8f, 0.5f, 2f, HapticKind.None, false, 0, false, false);
        now += 1;
        var cue = h.Cue();
        Assert.True(cue.Continuous && cue.Visible);
        Assert.True(cue.Border > 0);
        // 1 + 1.01 = 2.01, just past the length of 2 given at the start.
        now += 1.01;
        Assert.False(h.Cue().Continuous);

        // A length of 0 sets no end: only StopContinuous ends this one.
        h.StartContinuous(0.5f, 0.5f, 0f, HapticKind.None, false, 0, false, false);
        now += 100;
        Assert.True(h.ContinuousActive);
        h.UpdateContinuous(0.1f, 0.2f, false, 0, false);
        Assert.True(h.Cue().Border < cue.Border);
        h.StopContinuous(false);
        Assert.False(h.ContinuousActive);
        Assert.False(h.Cue().Visible);
    }
}
