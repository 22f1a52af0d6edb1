using DigDesktop;

namespace Game.Tests.Render;

/// <summary>The window runs each frame's logic on the game's thread while the frame before is
/// drawn: one job at a time, off the drawing thread, with what it throws handed back.</summary>
public class GameThreadTests
{
    [Fact]
    public void Jobs_run_one_at_a_time_off_the_calling_thread_and_their_failures_come_back()
    {
        using var game = new GameThread();
        int caller = Environment.CurrentManagedThreadId;
        int ranOn = caller;
        using var release = new ManualResetEventSlim();
        game.Start(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            release.Wait();
        });
        // A second frame's logic may not start while the first one's runs.
        Assert.Throws<InvalidOperationException>(() => game.Start(() => { }));
        release.Set();
        Assert.Null(game.Join());
        Assert.NotEqual(caller, ranOn);

        game.Start(() => throw new FormatException("bad frame"));
        var failure = game.Join();
        Assert.IsType<FormatException>(failure?.SourceException);

        // A failed job does not stop the thread: the next one runs, and succeeds.
        bool ran = false;
        game.Start(() => ran = true);
        Assert.Null(game.Join());
        Assert.True(ran);
    }

    [Fact]
    public void The_game_thread_may_not_load_a_font()
    {
        using var fonts = new UiFonts(Game.Tests.Ui.OffThreadPlacingTests.FontDirectory());
        using var game = new GameThread();
        game.Start(() => fonts.Get(23, bold: false));
        Assert.IsType<DrawingThreadOnlyException>(game.Join()?.SourceException);
        Assert.Equal(0, fonts.LoadedCount);
    }

    [Fact]
    public void Disposing_waits_for_the_job_that_runs()
    {
        var game = new GameThread();
        bool finished = false;
        game.Start(() =>
        {
            Thread.Sleep(50);
            finished = true;
        });
        game.Dispose();
        Assert.True(finished);
    }
}
