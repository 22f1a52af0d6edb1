using System.Runtime.CompilerServices;

/// <summary>
/// When each playing fracture burst ends, earliest first: a four-way heap on the end time
/// that hands out bursts due at the same moment in the very order the framework's priority
/// queue does (the same layout, the same comparisons), so the ended bursts are kept, and
/// played again, in the order they always were. Its own code is small enough to be worked
/// into the effect manager's per-frame walk: a full site ends hundreds of bursts in one
/// frame two seconds into play, and the first of them no longer waits for a general
/// queue's removal code to be compiled.
/// </summary>
internal sealed class BurstTimeline
{
    private struct Entry
    {
        public FragtureEffect Burst;
        public int Play;
        public double At;
        // The burst's object, read ahead with the burst itself (see WarmNext).
        public DigEngine.SceneObject Obj;
    }

    private Entry[] entries = new Entry[64];
    private int count;

    public int Count => count;

    /// <summary>Adds the <paramref name="play"/>-th play of <paramref name="burst"/>, ending at <paramref name="at"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(FragtureEffect burst, int play, double at)
    {
        if (count == entries.Length) Grow();
        var nodes = entries;
        int i = count++;
        // Up from the new last place while the parent ends later.
        while (i > 0)
        {
            int parent = (i - 1) >> 2;
            if (at.CompareTo(nodes[parent].At) >= 0) break;
            nodes[i] = nodes[parent];
            i = parent;
        }
        nodes[i] = new Entry { Burst = burst, Play = play, At = at, Obj = burst.SceneObject };
    }

    /// <summary>Takes the earliest entry if it ends at or before <paramref name="now"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TakeDue(double now, out FragtureEffect burst, out int play)
    {
        var nodes = entries;
        if (count == 0 || !(nodes[0].At <= now))
        {
            burst = null!;
            play = 0;
            return false;
        }
        burst = nodes[0].Burst;
        play = nodes[0].Play;
        int last = --count;
        if (last > 0)
        {
            // The last entry sinks from the top below every child that ends earlier than it,
            // always towards the first of the earliest children.
            var node = nodes[last];
            int at = 0, child;
            while ((child = (at << 2) + 1) < last)
            {
                int min = child;
                int end = Math.Min(child + 4, last);
                for (int c = child + 1; c < end; c++)
                {
                    if (nodes[c].At.CompareTo(nodes[min].At) < 0) min = c;
                }
                if (node.At.CompareTo(nodes[min].At) <= 0) break;
                nodes[at] = nodes[min];
                at = min;
            }
            nodes[at] = node;
        }
        nodes[last] = default;
        return true;
    }

    /// <summary>Reads the bursts at the top of the heap and their objects, those that end
    /// next (a wave of bursts played in one frame ends in one frame), so that their loads
    /// from memory overlap the ending of the one just taken instead of each waiting in
    /// turn; the answer means nothing but keeps the reads from being left out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int WarmNext()
    {
        var nodes = entries;
        int n = Math.Min(count, 5);
        int sum = 0;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref nodes[i];
            sum += e.Burst.Plays + (e.Obj.ActiveSelf ? 1 : 0);
        }
        return sum;
    }

    private void Grow()
    {
        var bigger = new Entry[entries.Length * 2];
        Array.Copy(entries, bigger, count);
        entries = bigger;
    }
}
