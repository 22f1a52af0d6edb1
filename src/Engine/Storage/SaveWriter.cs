using System.Runtime.ExceptionServices;

namespace DigEngine;

/// <summary>
/// Writes the saves a frame held back on a thread of its own, so that the frame loop hands
/// them over and goes on: each write is a handful of calls to the system (a status, an open,
/// a write, a link, a rename), which cost more than the rest of a busy frame's logic. One
/// batch is in flight at a time for the whole process: a storage keeps its writes held while
/// the one before is being written (see <see cref="Storage.WritesHeldInBackground"/>), and
/// every other storage call (a load, a flushed write, a delete of save files) waits for it
/// first, so writes land in the order they were made and nothing ever reads a file a batch
/// is about to replace.
/// </summary>
internal static class SaveWriter
{
    private static readonly object gate = new();
    private static Storage? next;
    private static bool busy;
    private static Exception? failure;
    private static Thread? thread;

    /// <summary>Has <see cref="Storage.WriteHandedOver"/> run on the writer's thread.</summary>
    public static void Write(Storage storage)
    {
        lock (gate)
        {
            while (busy) Monitor.Wait(gate);
            next = storage;
            busy = true;
            if (thread == null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "save writer" };
                thread.Start();
                // A game that ends without quitting (a run with a frame limit, say) still
                // leaves its last frame's saves on the disk.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitUntilWritten(TimeSpan.FromSeconds(10));
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Whether a batch is in flight.</summary>
    public static bool Busy
    {
        get
        {
            lock (gate) return busy;
        }
    }

    /// <summary>Waits until the batch in flight is written. A fault in it that was not the
    /// disk's (those a write reports and ignores) is thrown here, on the caller's thread.</summary>
    public static void WaitUntilWritten()
    {
        Exception? fault;
        lock (gate)
        {
            while (busy) Monitor.Wait(gate);
            fault = failure;
            failure = null;
        }
        if (fault != null) ExceptionDispatchInfo.Throw(fault);
    }

    private static bool WaitUntilWritten(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (busy)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return !busy;
            }
            return true;
        }
    }

    private static void Run()
    {
        while (true)
        {
            Storage storage;
            lock (gate)
            {
                while (next == null) Monitor.Wait(gate);
                storage = next;
                next = null;
            }
            Exception? fault = null;
            try
            {
                storage.WriteHandedOver();
            }
            catch (Exception e)
            {
                fault = e;
            }
            lock (gate)
            {
                failure ??= fault;
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }
}
