using System.Runtime.ExceptionServices;

namespace DigDesktop;

/// <summary>
/// The thread the game's logic runs on while the drawing thread draws the frame before:
/// one job at a time, started by <see cref="Start"/> and waited for by <see cref="Join"/>.
/// The interface's fonts cannot be loaded from it (see <see cref="UiRenderer.OffDrawingThread"/>).
/// </summary>
internal sealed class GameThread : IDisposable
{
    /// <summary>The thread's name, as tools that list threads show it.</summary>
    public const string Name = "Game logic";

    private readonly Thread thread;
    private readonly SemaphoreSlim go = new(0);
    private readonly ManualResetEventSlim over = new(true, 0);
    private Action? job;
    private ExceptionDispatchInfo? failure;
    private volatile bool stopping;

    public GameThread()
    {
        // Deep scenes are walked recursively: a stack as large as the main thread's, and more.
        thread = new Thread(Run, 16 * 1024 * 1024) { IsBackground = true, Name = Name };
        thread.Start();
    }

    public void Start(Action work)
    {
        if (!over.IsSet) throw new InvalidOperationException("The game's thread is still on a frame.");
        job = work;
        failure = null;
        over.Reset();
        go.Release();
    }

    /// <summary>Waits for the job started last; what it threw, if anything.</summary>
    public ExceptionDispatchInfo? Join()
    {
        over.Wait();
        return failure;
    }

    private void Run()
    {
        UiRenderer.OffDrawingThread = true;
        while (true)
        {
            go.Wait();
            if (stopping) return;
            try
            {
                job!();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                job = null;
                over.Set();
            }
        }
    }

    public void Dispose()
    {
        over.Wait();
        stopping = true;
        go.Release();
        thread.Join();
    }
}
