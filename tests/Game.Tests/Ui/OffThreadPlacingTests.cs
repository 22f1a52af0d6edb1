using DigDesktop;

namespace Game.Tests.Ui;

/// <summary>The interface is placed on the thread pool while the scene is walked; what would
/// call the driver there must refuse, so the placing is done again on the drawing thread.</summary>
public class OffThreadPlacingTests
{
    internal static string FontDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var fonts = Path.Combine(dir.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(fonts, "DejaVuSans.ttf"))) return fonts;
        }
        throw new InvalidOperationException("The game's fonts were not found above the test folder.");
    }

    private static Task<Exception?> OffTheDrawingThread(Action action) => Task.Run<Exception?>(() =>
    {
        UiRenderer.OffDrawingThread = true;
        try
        {
            return Record.Exception(action);
        }
        finally
        {
            UiRenderer.OffDrawingThread = false;
        }
    });

    [Fact]
    public async Task A_font_not_loaded_yet_is_neither_loaded_nor_measured_with_off_the_drawing_thread()
    {
        using var fonts = new UiFonts(FontDirectory());
        Assert.True(fonts.Available);
        Assert.IsType<DrawingThreadOnlyException>(await OffTheDrawingThread(() => fonts.Get(23, bold: true)));
        Assert.IsType<DrawingThreadOnlyException>(await OffTheDrawingThread(() => fonts.Measure("12 coins", 23, bold: false)));
        Assert.Equal(0, fonts.LoadedCount);
    }
}
