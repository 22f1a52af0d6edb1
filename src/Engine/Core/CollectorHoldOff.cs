using System.Runtime;

namespace DigEngine;

/// <summary>
/// Keeps the garbage collector out of the frames of play while the game allocates little.
/// The collector's own budget lets a full site's play run about half a minute between two
/// collections, and each stopped a frame in the window for 20 to 45 ms. Held off, the process
/// may allocate <see cref="Budget"/> bytes without any collection (a no-collection region
/// opened without a full collection, which takes well under a millisecond); when they are
/// used up the collector runs, which closes the region, and the end of the next frame opens
/// another. That is minutes of play between two collections (eight on a full site in the
/// window). The one that closes a region keeps at once what lived through all of it, so it
/// stops its frame longer (about 110 ms there, for 13.5 MB kept), but the pauses add up to a
/// quarter of what they were. The runtime has no setting for a larger budget other than an
/// environment variable read at start-up. The region is the whole process's: one hold-off
/// serves every runtime in it.
/// </summary>
public static class CollectorHoldOff
{
    /// <summary>Bytes the process may allocate between two collections while held off.</summary>
    public const long Budget = 64L * 1024 * 1024;

    private static readonly object Gate = new();
    // The collections counted when a region was last asked for: one refused is asked for
    // again only after a collection has made room.
    private static int askedAt = -1;
    private static bool unsupported;

    /// <summary>Whether a region is open now.</summary>
    public static bool Holding => GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    /// <summary>Opens a region unless one is open; cheap when one is.</summary>
    public static void Renew()
    {
        if (unsupported || Holding) return;
        lock (Gate)
        {
            if (unsupported || Holding) return;
            int count = GC.CollectionCount(0);
            if (count == askedAt) return;
            try
            {
                GC.TryStartNoGCRegion(Budget, disallowFullBlockingGC: true);
            }
            catch (ArgumentOutOfRangeException)
            {
                // More than this runtime lets a region hold: the collector keeps its own budget.
                unsupported = true;
            }
            catch (InvalidOperationException)
            {
                // Another thread of the process opened one meanwhile.
            }
            askedAt = GC.CollectionCount(0);
        }
    }
}
