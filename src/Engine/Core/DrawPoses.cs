namespace DigEngine;

/// <summary>
/// Something whose parts are placed only for a frame that is drawn: a purely visual
/// motion that nothing in the game reads (a fracture burst's flying chunks). The window
/// calls <see cref="Runtime.PrepareDraw"/> before it draws; a game without a window never
/// places them.
/// </summary>
public interface IPoseForDraw
{
    void PoseForDraw();
}

/// <summary>The registered <see cref="IPoseForDraw"/>s, in no particular order.</summary>
internal sealed class DrawPoses(Runtime runtime)
{
    private readonly List<IPoseForDraw> poses = new();
    private readonly Dictionary<IPoseForDraw, int> slots = new(ReferenceEqualityComparer.Instance);

    public int Count => poses.Count;

    public void Add(IPoseForDraw pose)
    {
        if (slots.ContainsKey(pose)) return;
        slots[pose] = poses.Count;
        poses.Add(pose);
    }

    public void Remove(IPoseForDraw pose)
    {
        if (!slots.Remove(pose, out int slot)) return;
        int last = poses.Count - 1;
        if (slot != last)
        {
            var moved = poses[last];
            poses[slot] = moved;
            slots[moved] = slot;
        }
        poses.RemoveAt(last);
    }

    public void PoseAll()
    {
        // From the last: a pose may take itself out (its motion is over), which moves the
        // last one, already placed, into its slot.
        for (int i = poses.Count - 1; i >= 0; i--)
        {
            var pose = poses[i];
            try
            {
                pose.PoseForDraw();
            }
            catch (Exception e)
            {
                runtime.ReportError(e, pose as Component);
            }
        }
    }
}
