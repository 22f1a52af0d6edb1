using System.Numerics;

namespace DigEngine;

/// <summary>Tweens of a transform's placement. Each uses the transform as its target, so
/// <c>Tweens.Kill(transform)</c> stops them all.</summary>
public static class TransformTweens
{
    private static TweenRunner Runner(Transform t) => t.SceneObject.Runtime.Tweens;

    private static Tween Vector(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 to, float d,
        Func<Vector3, Vector3, Vector3>? retarget = null)
    {
        var runner = Runner(t);
        return runner.Add(new VectorTween(runner, t, d, get, set, to, retarget));
    }

    private static Tween Axis(Transform t, TransformChannel channel, int axis, float to, float d)
    {
        var runner = Runner(t);
        return runner.Add(new TransformAxisTween(runner, t, d, channel, axis, to));
    }

    // --- position ---

    public static Tween TweenPosition(this Transform t, Vector3 to, float duration) =>
        Channel(t, TransformChannel.Position, to, duration);

    private static Tween Channel(Transform t, TransformChannel channel, Vector3 to, float d)
    {
        var runner = Runner(t);
        return runner.Add(new TransformVectorTween(runner, t, d, channel, to));
    }

    /// <summary>As <see cref="TweenPosition(Transform, Vector3, float)"/>, played on
    /// <paramref name="spare"/> when that is an ended position tween of this transform the
    /// runner no longer holds (else on a new tween, which becomes the spare). For things
    /// that make the same move again and again (a worker's slides): whoever kept the spare
    /// sees it run again.</summary>
    public static Tween TweenPosition(this Transform t, Vector3 to, float duration, ref Tween? spare)
    {
        var runner = Runner(t);
        if (spare is TransformVectorTween again && again.CanReplay(runner, t))
        {
            again.Renew(duration, TransformChannel.Position, to);
            return runner.Add(again);
        }
        return spare = runner.Add(new TransformVectorTween(runner, t, duration, TransformChannel.Position, to));
    }

    public static Tween TweenPositionX(this Transform t, float to, float duration) =>
        Axis(t, TransformChannel.Position, 0, to, duration);

    public static Tween TweenPositionY(this Transform t, float to, float duration) =>
        Axis(t, TransformChannel.Position, 1, to, duration);

    public static Tween TweenPositionZ(this Transform t, float to, float duration) =>
        Axis(t, TransformChannel.Position, 2, to, duration);

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        Channel(t, TransformChannel.LocalPosition, to, duration);

    public static Tween TweenLocalPositionX(this Transform t, float to, float duration) =>
        Axis(t, TransformChannel.LocalPosition, 0, to, duration);

    public static Tween TweenLocalPositionY(this Transform t, float to, float duration) =>
        Axis(t, TransformChannel.LocalPosition, 1, to, duration);

    public static Tween TweenLocalPositionZ(this Transform t, float to, float duration) =>
        Axis(t, TransformChannel.LocalPosition, 2, to, duration);

    // --- scale ---

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Channel(t, TransformChannel.LocalScale, to, duration);

    /// <summary>Tweens the scale to <paramref name="to"/> on every axis.</summary>
    public static Tween TweenScale(this Transform t, float to, float duration) =>
        TweenScale(t, new Vector3(to), duration);

    /// <summary>Tweens the world position and the local scale together, with one timing and
    /// one callback: what <see cref="TweenScale(Transform, Vector3, float)"/> and then
    /// <see cref="TweenPosition(Transform, Vector3, float)"/> of the same length do, for
    /// one tween's walk instead of two.</summary>
    public static Tween TweenPositionAndScale(this Transform t, Vector3 position, Vector3 scale, float duration)
    {
        var runner = Runner(t);
        return runner.Add(new PositionAndScaleTween(runner, t, duration, position, scale));
    }

    /// <summary>As <see cref="TweenPositionAndScale(Transform, Vector3, Vector3, float)"/>, played
    /// on an ended spare (see <see cref="TweenPosition(Transform, Vector3, float, ref Tween?)"/>).</summary>
    public static Tween TweenPositionAndScale(this Transform t, Vector3 position, Vector3 scale, float duration,
        ref Tween? spare)
    {
        var runner = Runner(t);
        if (spare is PositionAndScaleTween again && again.CanReplay(runner, t))
        {
            again.Renew(duration, position, scale);
            return runner.Add(again);
        }
        return spare = runner.Add(new PositionAndScaleTween(runner, t, duration, position, scale));
    }

    // --- rotation ---

    /// <summary>Turns to world Euler angles (degrees), each axis the shortest way. With
    /// incremental loops every repetition adds the same turn again (0→180→360…).</summary>
    public static Tween TweenRotation(this Transform t, Vector3 euler, float duration) =>
        Vector(t, () => t.EulerAngles, v => t.Rotation = MathUtil.Euler(v), euler, duration, Shortest);

    /// <summary>As <see cref="TweenRotation"/>, in the parent's space.</summary>
    public static Tween TweenLocalRotation(this Transform t, Vector3 euler, float duration) =>
        Vector(t, () => t.LocalEulerAngles, v => t.LocalRotation = MathUtil.Euler(v), euler, duration, Shortest);

    private static Vector3 Shortest(Vector3 from, Vector3 to) => from + new Vector3(
        MathUtil.DeltaAngle(from.X, to.X), MathUtil.DeltaAngle(from.Y, to.Y), MathUtil.DeltaAngle(from.Z, to.Z));

    /// <summary>Turns the forward axis toward a world point (up stays +Y). The point is
    /// read when the tween starts; a point on the transform's own position keeps the facing.</summary>
    public static Tween TweenLookAt(this Transform t, Vector3 worldTarget, float duration)
    {
        var runner = Runner(t);
        return runner.Add(new LookAtTween(runner, t, duration, worldTarget));
    }

    /// <summary>As <see cref="TweenLookAt(Transform, Vector3, float)"/>, played on an ended
    /// spare (see <see cref="TweenPosition(Transform, Vector3, float, ref Tween?)"/>).</summary>
    public static Tween TweenLookAt(this Transform t, Vector3 worldTarget, float duration, ref Tween? spare)
    {
        var runner = Runner(t);
        if (spare is LookAtTween again && again.CanReplay(runner, t))
        {
            again.Renew(duration, worldTarget);
            return runner.Add(again);
        }
        return spare = runner.Add(new LookAtTween(runner, t, duration, worldTarget));
    }

    // --- jump and punch ---

    /// <summary>Jumps to a world point: straight across, plus <paramref name="numJumps"/> arcs
    /// of height <paramref name="jumpPower"/> above the straight line; ends exactly at the end.</summary>
    public static Tween TweenJump(this Transform t, Vector3 worldEnd, float jumpPower, int numJumps, float duration) =>
        Jump(t, TransformChannel.Position, worldEnd, jumpPower, numJumps, duration);

    /// <summary>As <see cref="TweenJump(Transform, Vector3, float, int, float)"/>, played on an
    /// ended spare (see <see cref="TweenPosition(Transform, Vector3, float, ref Tween?)"/>).</summary>
    public static Tween TweenJump(this Transform t, Vector3 worldEnd, float jumpPower, int numJumps, float duration,
        ref Tween? spare)
    {
        var runner = Runner(t);
        if (spare is JumpTween again && again.CanReplay(runner, t))
        {
            again.Renew(duration, TransformChannel.Position, worldEnd, jumpPower, numJumps);
            return runner.Add(again);
        }
        return spare = runner.Add(new JumpTween(runner, t, duration, TransformChannel.Position, worldEnd, jumpPower, numJumps));
    }

    /// <summary>As <see cref="TweenJump"/>, to a point in the parent's space.</summary>
    public static Tween TweenLocalJump(this Transform t, Vector3 localEnd, float jumpPower, int numJumps,
        float duration) =>
        Jump(t, TransformChannel.LocalPosition, localEnd, jumpPower, numJumps, duration);

    private static Tween Jump(Transform t, TransformChannel channel, Vector3 end, float power, int jumps, float d)
    {
        var runner = Runner(t);
        return runner.Add(new JumpTween(runner, t, d, channel, end, power, jumps));
    }

    /// <summary>Springs the scale out by up to <paramref name="punch"/> and back around its
    /// start value, <paramref name="vibrato"/> swings; ends exactly on the start value.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        Punch(t, TransformChannel.LocalScale, punch, duration, vibrato, elasticity);

    /// <summary>The same punch on the local position.</summary>
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        Punch(t, TransformChannel.LocalPosition, punch, duration, vibrato, elasticity);

    private static Tween Punch(Transform t, TransformChannel channel, Vector3 punch, float d, int vibrato,
        float elasticity)
    {
        var runner = Runner(t);
        return runner.Add(new PunchTween(runner, t, d, channel, punch, vibrato, elasticity));
    }
}

/// <summary>Colour and opacity tweens. The colour target itself is the tween's target, so
/// killing the tweens of its transform leaves a fade running.</summary>
public static class ColorTweens
{
    private static TweenRunner Runner(IColorTarget c) =>
        (c as Component)?.SceneObject.Runtime.Tweens ?? Runtime.Current?.Tweens ??
        throw new InvalidOperationException("No runtime is running.");

    public static Tween TweenColor(this IColorTarget c, Rgba to, float duration)
    {
        var runner = Runner(c);
        return runner.Add(new TargetColorTween(runner, c, duration, to));
    }

    /// <summary>Tweens only the opacity; the colour channels stay as they are.</summary>
    public static Tween TweenAlpha(this IColorTarget c, float to, float duration)
    {
        var runner = Runner(c);
        return runner.Add(new AlphaTween(runner, c, duration, to));
    }

    /// <summary>As <see cref="TweenAlpha(IColorTarget, float, float)"/>, played on
    /// <paramref name="spare"/> when that is an ended opacity tween of this target the runner
    /// no longer holds (else on a new tween, which becomes the spare): whoever kept the spare
    /// sees it run again.</summary>
    public static Tween TweenAlpha(this IColorTarget c, float to, float duration, ref Tween? spare)
    {
        var runner = Runner(c);
        if (spare is AlphaTween again && again.CanReplay(runner, c))
        {
            again.Renew(duration, to);
            return runner.Add(again);
        }
        return spare = runner.Add(new AlphaTween(runner, c, duration, to));
    }
}
