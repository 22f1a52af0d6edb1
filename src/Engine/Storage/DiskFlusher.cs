namespace DigEngine;

/// <summary>
/// Forces saved files and their folders to the disk on a thread of its own, batch after
/// batch in the order they were handed over. Waiting for a disk can take many milliseconds
/// (far more on a busy or spinning one), which the frame loop should not spend: a save is
/// written and renamed into place at once, and made to outlast a power cut moments later.
/// One thread serves the whole process, started at the first flush.
/// </summary>
internal sealed class DiskFlusher
{
    private readonly object gate = new();
    private readonly Queue<(string[] files, string[] folders)> batches = new();
    private int pending; // batches handed over and not yet flushed
    private Thread? thread;

    public void Flush(string[] files, string[] folders)
    {
        lock (gate)
        {
            batches.Enqueue((files, folders));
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
            (string[] files, string[] folders) batch;
            lock (gate)
            {
                while (batches.Count == 0) Monitor.Wait(gate);
                batch = batches.Dequeue();
            }
            foreach (string file in batch.files) FolderSync.Flush(file);
            foreach (string folder in batch.folders) FolderSync.Flush(folder);
            lock (gate)
            {
                pending--;
                Monitor.PulseAll(gate);
            }
        }
    }
}
