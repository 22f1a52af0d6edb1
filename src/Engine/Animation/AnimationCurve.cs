namespace DigEngine;

/// <summary>One key of a curve: its time, value and the slopes on either side.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0, float outTangent = 0);

/// <summary>
/// A keyframed curve: cubic Hermite between neighbouring keys (the out-slope of the left key
/// and the in-slope of the right one), held at the first and last key's values outside
/// them. An infinite slope makes a step that holds the left key's value. An empty curve
/// reads 0.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys.Where(k => float.IsFinite(k.time)).OrderBy(k => k.time).ToArray();
    }

    public AnimationCurve(IEnumerable<Keyframe> keys) : this(keys.ToArray())
    {
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    public float Evaluate(float t)
    {
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || !(t > keys[0].time)) return keys[0].value; // also NaN
        if (t >= keys[n - 1].time) return keys[n - 1].value;
        int hi = 1;
        int lo = 0;
        int right = n - 1;
        while (lo < right)
        {
            // first key with time > t
            int mid = (lo + right) / 2;
            if (keys[mid].time > t) right = mid;
            else lo = mid + 1;
        }
        hi = lo;
        var a = keys[hi - 1];
        var b = keys[hi];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float m0 = a.outTangent;
        float m1 = b.inTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1) || float.IsNaN(m0) || float.IsNaN(m1)) return a.value;
        float u = (t - a.time) / span;
        float u2 = u * u;
        float u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * a.value + h10 * span * m0 + h01 * b.value + h11 * span * m1;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>The same value everywhere (keys at 0 and 1).</summary>
    public static AnimationCurve Constant(float v) => new(new Keyframe(0, v), new Keyframe(1, v));
}
