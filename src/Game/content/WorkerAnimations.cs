using System.Numerics;
using DigEngine;

/// <summary>
/// The clips of the blocky workers: idle, run and six dig swings, and the controller that
/// picks one by the animator's "Idle", "Run", "Digger" and "AnimID". Every dig clip raises
/// the strike at the pick's impact, once per swing, so its length and the animator's speed
/// set how often a worker strikes: at normal speed (0.95 to 1.2) about once a second.
/// </summary>
public static class WorkerAnimations
{
    /// <summary>Seconds of one dig swing at speed 1.</summary>
    public const float DigLength = 1.1f;
    /// <summary>Where in the swing the pick hits the ground (normalised).</summary>
    public const float ImpactAt = 0.55f;
    public const float IdleLength = 2f;
    public const float RunLength = 0.36f;

    /// <summary>A swing: how far the arms wind up (degrees back from hanging), whether both
    /// hands hold the pick, how much the body twists, leans and dips, and a little hop.</summary>
    private readonly record struct Swing(float windUp, bool twoHanded, float twist, float lean, float dip, float hop);

    // One per dig animation number; the stronger levels get the heavier swings.
    private static readonly Swing[] swings =
    [
        new(windUp: 150, twoHanded: true, twist: 0, lean: 18, dip: 0.03f, hop: 0),      // 0 steady overhead chop
        new(windUp: 120, twoHanded: false, twist: 12, lean: 14, dip: 0.02f, hop: 0),    // 1 quick one-hand chop
        new(windUp: 160, twoHanded: true, twist: 18, lean: 22, dip: 0.04f, hop: 0),     // 2 twisting swing
        new(windUp: 170, twoHanded: true, twist: 0, lean: 26, dip: 0.06f, hop: 0.04f),  // 3 heavy slam
        new(windUp: 175, twoHanded: true, twist: -15, lean: 28, dip: 0.07f, hop: 0.07f), // 4 leaping slam
        new(windUp: 185, twoHanded: true, twist: 10, lean: 30, dip: 0.08f, hop: 0.1f),  // 5 royal smash
    ];

    public static int DigAnimationCount => swings.Length;

    private static readonly int IdleId = Animator.StringToHash("Idle");
    private static readonly int RunId = Animator.StringToHash("Run");
    private static readonly int DiggerId = Animator.StringToHash("Digger");
    private static readonly int AnimIdId = Animator.StringToHash("AnimID");

    /// <summary>A fresh controller: dig (by number) first, then run, and idle otherwise. The
    /// states ask only the switches, so an animator keeps its state without asking again
    /// until a switch changes.</summary>
    public static AnimatorController Controller()
    {
        var states = new List<AnimState>();
        for (int i = 0; i < swings.Length; i++)
        {
            states.Add(new AnimState("Dig " + i, DigClip(i))
            {
                Tests = [AnimTest.Bool(DiggerId), AnimTest.IntEquals(AnimIdId, i)],
            });
        }
        // An unknown number still digs, with the first swing.
        states.Add(new AnimState("Dig", DigClip(0)) { Tests = [AnimTest.Bool(DiggerId)] });
        states.Add(new AnimState("Run", RunClip()) { Tests = [AnimTest.Bool(RunId)] });
        states.Add(new AnimState("Idle", IdleClip()));
        return new AnimatorController(states.ToArray());
    }

    public static AnimClip DigClip(int number)
    {
        var s = swings[number];
        var clip = new AnimClip("Dig " + number, DigLength, loop: true, pose: (root, t) => PoseDig(root, t, s)) { PoseOnlyForDraw = true };
        clip.Events.Add(new AnimEvent(ImpactAt * DigLength, WorkerAnimationEvent.StrikeFunction));
        return clip;
    }

    // The limbs are only seen: they are posed for drawn frames.
    public static AnimClip IdleClip() => new("Idle", IdleLength, loop: true, pose: PoseIdle) { PoseOnlyForDraw = true };

    public static AnimClip RunClip() => new("Run", RunLength, loop: true, pose: PoseRun) { PoseOnlyForDraw = true };

    // Arm angles are about the shoulder's x axis: positive swings a hanging arm back and
    // up (180 is straight overhead), negative swings it forward.

    private static void PoseDig(Transform root, float t, Swing s)
    {
        var rig = root.SceneObject.GetComponent<WorkerRig>();
        if (rig == null) return;
        // ready -> wind up -> fast swing down to the impact -> small recoil -> ready
        float arm = Keys(t, (0f, -20f), (0.45f, s.windUp), (ImpactAt, -42f), (0.7f, -24f), (1f, -20f), accelerate: 1);
        float bodyPitch = Keys(t, (0f, 4f), (0.45f, -8f), (ImpactAt, s.lean), (0.7f, s.lean * 0.5f), (1f, 4f), accelerate: 1);
        float twist = Keys(t, (0f, 0f), (0.45f, s.twist), (ImpactAt, -s.twist * 0.3f), (1f, 0f), accelerate: 1);
        float hop = s.hop * Bump(t, 0.3f, 0.5f);
        float dip = s.dip * Bump(t, ImpactAt - 0.12f, ImpactAt + 0.12f);

        rig.body.LocalPosition = new Vector3(0, rig.hipHeight + hop - dip, 0);
        rig.body.LocalRotation = MathUtil.Euler(bodyPitch, twist, 0);
        rig.head.LocalRotation = MathUtil.Euler(-bodyPitch * 0.4f, 0, 0);
        rig.armRight.LocalRotation = MathUtil.Euler(arm, 0, 0);
        rig.armLeft.LocalRotation = s.twoHanded
            ? MathUtil.Euler(arm * 0.95f, 0, -8f) // both hands on the handle
            : MathUtil.Euler(-arm * 0.25f + 10f, 0, 6f); // free arm balances the swing
        float stance = 8f + dip * 120f;
        rig.legLeft.LocalRotation = MathUtil.Euler(-stance, 0, 4f);
        rig.legRight.LocalRotation = MathUtil.Euler(stance * 0.6f, 0, -4f);
        rig.pick.LocalRotation = Quaternion.Identity;
    }

    private static void PoseIdle(Transform root, float t)
    {
        var rig = root.SceneObject.GetComponent<WorkerRig>();
        if (rig == null) return;
        float w = MathF.Sin(t * MathF.Tau);
        rig.body.LocalPosition = new Vector3(0, rig.hipHeight + 0.012f * w, 0);
        rig.body.LocalRotation = MathUtil.Euler(1.5f * w, 0, 0);
        rig.head.LocalRotation = MathUtil.Euler(3f * MathF.Sin(t * MathF.Tau * 2), 6f * MathF.Sin(t * MathF.Tau), 0);
        rig.armRight.LocalRotation = MathUtil.Euler(-25f + 3f * w, 0, 0); // pick held out in front
        rig.armLeft.LocalRotation = MathUtil.Euler(4f * w, 0, -5f);
        rig.legLeft.LocalRotation = Quaternion.Identity;
        rig.legRight.LocalRotation = Quaternion.Identity;
        rig.pick.LocalRotation = MathUtil.Euler(0, 0, 0);
    }

    private static void PoseRun(Transform root, float t)
    {
        var rig = root.SceneObject.GetComponent<WorkerRig>();
        if (rig == null) return;
        float s = MathF.Sin(t * MathF.Tau);
        float bob = MathF.Abs(MathF.Cos(t * MathF.Tau));
        rig.body.LocalPosition = new Vector3(0, rig.hipHeight + 0.035f * bob, 0);
        rig.body.LocalRotation = MathUtil.Euler(10f, 4f * s, 0);
        rig.head.LocalRotation = MathUtil.Euler(-6f, 0, 0);
        rig.legLeft.LocalRotation = MathUtil.Euler(38f * s, 0, 0);
        rig.legRight.LocalRotation = MathUtil.Euler(-38f * s, 0, 0);
        rig.armLeft.LocalRotation = MathUtil.Euler(-34f * s, 0, -6f);
        rig.armRight.LocalRotation = MathUtil.Euler(-40f + 14f * s, 0, 0); // the pick rides in front
        rig.pick.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Piecewise curve through (time, value) keys with eased segments; with
    /// <paramref name="accelerate"/> set, the segment at that index speeds up into its end
    /// (the swing down to the impact).</summary>
    private static float Keys(float t, (float t, float v) a, (float t, float v) b, (float t, float v) c,
        (float t, float v) d, (float t, float v) e, int accelerate) =>
        Segment(t, [a, b, c, d, e], accelerate);

    private static float Keys(float t, (float t, float v) a, (float t, float v) b, (float t, float v) c,
        (float t, float v) d, int accelerate) =>
        Segment(t, [a, b, c, d], accelerate);

    private static float Segment(float t, ReadOnlySpan<(float t, float v)> keys, int accelerate)
    {
        if (t <= keys[0].t) return keys[0].v;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].t) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
            u = i == accelerate + 1 ? u * u : u * u * (3f - 2f * u);
            return v0 + (v1 - v0) * u;
        }
        return keys[^1].v;
    }

    /// <summary>0 outside [from, to], rising to 1 in the middle.</summary>
    private static float Bump(float t, float from, float to)
    {
        if (t <= from || t >= to) return 0f;
        return MathF.Sin((t - from) / (to - from) * MathF.PI);
    }
}
