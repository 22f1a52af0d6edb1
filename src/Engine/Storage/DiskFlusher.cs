namespace DigEngine;

/// <summary>
/// Forces saved files and their folders to the disk on a thread of its own, batch after
/// batch in the order they were handed over. Waiting for a disk can take many milliseconds
/// (far more on a busy or spinning one), which the frame loop should not spend: a save is
/// written and renamed into place at once, and made to outlast a power cut moments later.
/// A batch is handed over as descriptors opened when it is made, so it flushes the files
/// that were written then even when later saves have renamed others over them (the old
/// ones are the backups). One thread serves the whole process, started at the first flush.
/// </summary>
internal sealed class DiskFlusher
{
    private readonly object gate = new();
    private readonly Queue<int[]> batches = new();
    private int pending; // batches handed over and not yet flushed
    private Thread? thread;

    /// <summary>Flushes and closes <paramref name="descriptors"/> (files first, then their folders).</summary>
    public void Flush(int[] descriptors)
    {
        lock (gate)
        {
            batches.Enqueue(descriptors);
            pending++;
            if (thread == null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "save flusher" };
                thread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every batch handed over has been flushed; false when
    /// <paramref name="timeout"/> ran out first.</summary>
    public bool WaitUntilFlushed(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (pending > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return pending == 0;
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            int[] batch;
            lock (gate)
            {
                while (batches.Count == 0) Monitor.Wait(gate);
                batch = batches.Dequeue();
            }
            foreach (int fd in batch) FolderSync.FlushAndClose(fd);
            lock (gate)
            {
                pending--;
                Monitor.PulseAll(gate);
            }
        }
    }
}
