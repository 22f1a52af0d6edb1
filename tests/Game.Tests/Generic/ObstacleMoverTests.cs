/*
 * Checks an obstacle that travels back and forth between two markers, staying at each and shaking
 * before it leaves. Place builds the markers, the obstacle and the mover, and Record steps the
 * world while noting the obstacle's position and rotation at each frame. The tests then pick
 * samples by game time and compare them with the expected timetable. With the default settings the
 * obstacle stays at A from 1 s to 4 s, moves until 5 s, stays at B until 8 s and is back at 9 s.
 */
using System.Numerics;
using DigEngine;
using Tavrin.GenericSystems;

namespace Game.Tests.Generic;

public class ObstacleMoverTests
{
    /// <summary>
    /// The obstacle starts exactly on marker A with no rotation, so any offset in the samples comes
    /// from the mover. Marker B has the same rotation as A unless rotB is given.
    /// </summary>
    private static (ObstacleMover mover, Transform obstacle) Place(TestWorld world, Vector3 a, Vector3 b,
        Quaternion? rotB = null, bool shake = true, float shakeAmount = 0.1f)
    {
        return world.Build(() =>
        {
            var pa = new SceneObject("A");
            pa.Transform.Position = a;
            var pb = new SceneObject("B");
            pb.Transform.Position = b;
            pb.Transform.Rotation = rotB ?? Quaternion.Identity;
            var obstacle = new SceneObject("obstacle");
            obstacle.Transform.Position = a;
            var host = new SceneObject("mover");
            var m = host.AddComponent<ObstacleMover>();
            m.MovingObstacle = obstacle.Transform;
            m.PointA = pa.Transform;
            m.PointB = pb.Transform;
            m.ShakeBeforeMove = shake;
            m.ShakeAmount = shakeAmount;
            return (m, obstacle.Transform);
        });
    }

    /// <summary>Runs to <paramref name="until"/> seconds of game time, recording the obstacle every frame.</summary>
    private static List<(double t, Vector3 p, Quaternion r)> Record(TestWorld world, Transform obstacle, double until)
    {
        var samples = new List<(double, Vector3, Quaternion)>();
        while (world.Runtime.Clock.Time < until)
        {
            world.Frame();
            samples.Add((world.Runtime.Clock.Time, obstacle.Position, obstacle.Rotation));
        }
        return samples;
    }

    [Fact]
    public void A_cycle_stays_shakes_towards_the_other_point_moves_and_comes_back()
    {
        using var world = new TestWorld();
        var (_, obstacle) = Place(world, Vector3.Zero, new Vector3(10, 0, 0));
        var s = Record(world, obstacle, 12.5);
        // Takes the first frame at or after the given time. It throws if the recording ended
        // earlier, so the recording must run past the last time asked for.
        Vector3 At(double t) => s.First(x => x.t >= t).p;
        IEnumerable<Vector3> Between(double a, double b) => s.Where(x => x.t >= a && x.t <= b).Select(x => x.p);

        // Start-up delay of 1 s, then 3 s at A, the last 0.25 s shaking.
        Assert.Equal(Vector3.Zero, At(2.0));
        Assert.Equal(Vector3.Zero, At(3.7));
        // The shake begins at 3.75 s; the window opens a little later to leave room for frame
        // steps. Positions may reach the shake amount of 0.1 towards B but never fall behind A,
        // and at least one must exceed 0.03 to prove that there is a shake at all.
        var shakeA = Between(3.82, 4.0).ToList();
        Assert.All(shakeA, p => Assert.InRange(p.X, 0f, 0.1001f));
        Assert.All(shakeA, p => Assert.Equal(0f, p.Y));
        Assert.Contains(shakeA, p => p.X > 0.03f);
        // The move takes 1 s.
        Assert.InRange(At(4.53).X, 4.0f, 6.5f);
        Assert.Equal(new Vector3(10, 0, 0), At(5.2));
        Assert.Equal(new Vector3(10, 0, 0), At(7.7));
        // At B the shake still points from A towards B.
        var shakeB = Between(7.82, 8.0).ToList();
        Assert.All(shakeB, p => Assert.InRange(p.X, 10f, 10.1001f));
        Assert.Contains(shakeB, p => p.X > 10.03f);
        // The way back mirrors the way out: slightly past half of the one-second move, X is a
        // little below 5, where on the way out it was a little above.
        Assert.InRange(At(8.53).X, 3.5f, 6.0f);
        Assert.Equal(Vector3.Zero, At(9.2));
        // A new cycle: the next move out starts 3 s after arriving.
        Assert.Equal(Vector3.Zero, At(11.7));
        Assert.True(At(12.3).X > 1f);
    }

    /// <summary>
    /// With both markers on one spot the direction between them has zero length, and normalising it
    /// would give NaN. The exact comparison of positions would catch that, while rotation has to go
    /// on working by itself.
    /// </summary>
    [Fact]
    public void Markers_at_one_place_keep_the_obstacle_still_while_its_rotation_still_turns_and_shakes()
    {
        using var world = new TestWorld();
        var spot = new Vector3(2, 1, 0);
        var (_, obstacle) = Place(world, spot, spot, MathUtil.Euler(0, 90, 0));
        var s = Record(world, obstacle, 9.2);

        Assert.All(s, x => Assert.Equal(spot, x.p));
        // Gives the turn away from no rotation in degrees; a quarter turn has W = 0.7071, which
        // yields 90. The absolute value is needed because q and -q are the same rotation, and the
        // clamp keeps rounding just above 1 from turning Acos into NaN.
        static float Angle(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * MathUtil.Rad2Deg;
        // Half-way through the move the obstacle has turned about half-way.
        Assert.InRange(Angle(s.First(x => x.t >= 4.53).r), 35f, 55f);
        Assert.InRange(Angle(s.First(x => x.t >= 6).r), 89.5f, 90.5f);
        // The shake at A turns it a little towards B's rotation (0.01 of the way).
        var shake = s.Where(x => x.t >= 3.82 && x.t <= 4.0).Select(x => Angle(x.r)).ToList();
        // One hundredth of the 90 degree turn is 0.9, so the limit leaves only a little room for
        // rounding.
        Assert.All(shake, a => Assert.InRange(a, 0f, 0.91f));
        Assert.Contains(shake, a => a > 0.3f);
    }

    /// <summary>
    /// The shake amount is raised to 1 so that a shake that ran anyway would stand out: at B it
    /// would push X beyond 10, and at A it would make the obstacle seem to leave before 4 s.
    /// </summary>
    [Fact]
    public void Without_the_shake_a_stay_lasts_exactly_its_delay_and_nothing_shakes()
    {
        using var world = new TestWorld();
        var (_, obstacle) = Place(world, Vector3.Zero, new Vector3(10, 0, 0), shake: false, shakeAmount: 1f);
        var s = Record(world, obstacle, 9.2);

        Assert.All(s, x => Assert.InRange(x.p.X, 0f, 10f));
        double leftA = s.First(x => x.p.X > 0).t;
        double arrivedB = s.First(x => x.p.X >= 10f).t;
        double leftB = s.First(x => x.t > arrivedB && x.p.X < 10f).t;
        // The first stay begins one second in (the start-up delay).
        Assert.InRange(leftA, 4.0, 4.1);
        Assert.InRange(leftB - arrivedB, 3.0, 3.05);
    }

    [Fact]
    public void A_shake_longer_than_the_stay_covers_the_whole_stay()
    {
        using var world = new TestWorld();
        var (mover, obstacle) = Place(world, Vector3.Zero, new Vector3(10, 0, 0));
        // Five seconds is more than the stay of three, so the shake has to start with the stay
        // itself. Movement before 1.5 s shows this, and the upper limit on X shows that the
        // obstacle does not set off early.
        mover.ShakeTime = 5f;
        var s = Record(world, obstacle, 4.0);

        var stay = s.Where(x => x.t > 1.1 && x.t < 4.0).ToList();
        Assert.Contains(stay.Where(x => x.t < 1.5), x => x.p.X > 0.03f);
        Assert.All(stay, x => Assert.InRange(x.p.X, 0f, 0.1001f));
    }
}
