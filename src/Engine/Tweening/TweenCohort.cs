namespace DigEngine;

/// <summary>
/// The tweens first stepped in the same frame on the same clock. A tween's time is the sum
/// of the frame times since its first step, so theirs are the same to the bit for as long
/// as they run: it is kept here once for those the walk passes by, with the times at which
/// they next begin or end, in order.
/// </summary>
internal sealed class TweenCohort
{
    internal struct Moment
    {
        public double At;
        public Tween Tween;
        // Which stay of the tween in the cohort the moment belongs to.
        public int Mark;
    }

    internal bool Unscaled;
    /// <summary>The time of its tweens before this frame's step.</summary>
    internal double Before;
    /// <summary>The time of its tweens after this frame's step.</summary>
    internal double Elapsed;
    /// <summary>Tweens listed in the runner that keep their time here (parked or not).</summary>
    internal int Members;
    internal Moment[] Moments = new Moment[8];
    internal int Count;
    /// <summary>The time of the first moment (infinite when there is none), at hand
    /// without reading the moments.</summary>
    internal double Next = double.PositiveInfinity;

    internal void Add(double at, Tween t, int mark)
    {
        if (Count == Moments.Length) Array.Resize(ref Moments, Count * 2);
        // After the moments at the same time or earlier (they come mostly in order).
        int i = Count;
        while (i > 0 && Moments[i - 1].At > at) i--;
        if (i < Count) Array.Copy(Moments, i, Moments, i + 1, Count - i);
        Moments[i] = new Moment { At = at, Tween = t, Mark = mark };
        Count++;
        Next = Moments[0].At;
    }

    /// <summary>Takes out <paramref name="n"/> moments from <paramref name="at"/> on, keeping the order of the rest.</summary>
    internal void RemoveRange(int at, int n)
    {
        int rest = Count - at - n;
        if (rest > 0) Array.Copy(Moments, at + n, Moments, at, rest);
        Array.Clear(Moments, Count - n, n);
        Count -= n;
        Next = Count > 0 ? Moments[0].At : double.PositiveInfinity;
    }

    internal void Reset()
    {
        Array.Clear(Moments, 0, Count);
        Count = 0;
        Members = 0;
        Next = double.PositiveInfinity;
    }
}
