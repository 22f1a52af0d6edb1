using System.Numerics;
using DigDesktop;
using Raylib_cs;

namespace Game.Tests.Ui;

/// <summary>The interface is placed on the thread pool while the scene is walked; what would
/// call the driver there must refuse, so the placing is done again on the drawing thread.
/// A font's glyphs are made on the processor, on any thread: off the drawing thread a size not
/// made yet is measured by the nearest one made while its own is made in the background, then
/// exactly as raylib's own loading measures it.</summary>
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

    private const string Sample = "+1,234 coins €★ ✓ 99.5 K/Sec";

    /// <summary>The text measured with the font raylib loads itself (no window here, so it
    /// keeps no texture).</summary>
    private static unsafe Vector2 RaylibMeasure(string text, int size, bool bold)
    {
        var path = Path.Combine(FontDirectory(), bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
        var font = Raylib.LoadFontEx(path, size, UiFonts.Codepoints, UiFonts.Codepoints.Length);
        Assert.True(font.Glyphs != null);
        try
        {
            return Raylib.MeasureTextEx(font, text, size, 0);
        }
        finally
        {
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }
    }

    [Fact]
    public async Task Off_the_drawing_thread_a_font_is_made_and_measured_but_never_handed_to_the_driver()
    {
        using var fonts = new UiFonts(FontDirectory());
        Assert.True(fonts.Available);
        Vector2 measured = default;
        Assert.Null(await OffTheDrawingThread(() => measured = fonts.Measure("12 coins", 23, bold: false)));
        Assert.Equal(RaylibMeasure("12 coins", 23, bold: false), measured);
        // Made, but not handed to the driver, so it cannot be drawn with there.
        Assert.IsType<DrawingThreadOnlyException>(await OffTheDrawingThread(() => fonts.Get(23, bold: false)));
        // A size not made is set to be made in the background.
        bool found = true;
        Assert.Null(await OffTheDrawingThread(() => found = fonts.TryGet(23, bold: true, out _, out _)));
        Assert.False(found);
        await fonts.WhenMade();
        Assert.Equal(0, fonts.LoadedCount);
        Assert.Equal(2, fonts.MadeCount);
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(26, false)]
    [InlineData(40, true)]
    [InlineData(123, true)]
    public void The_first_size_made_measures_as_raylib_loads_it(int size, bool bold)
    {
        using var fonts = new UiFonts(FontDirectory());
        Assert.Equal(RaylibMeasure(Sample, size, bold), fonts.Measure(Sample, size, bold));
        // Measured at whole pixels and scaled to the size asked.
        Assert.Equal(RaylibMeasure(Sample, size, bold) * ((size + 0.3f) / size), fonts.Measure(Sample, size + 0.3f, bold));
    }

    [Fact]
    public async Task A_new_size_is_measured_by_the_nearest_made_one_until_its_own_is_made_and_then_exactly()
    {
        using var fonts = new UiFonts(FontDirectory());
        Vector2 at30 = default, standIn = default, own = default;
        Assert.Null(await OffTheDrawingThread(() =>
        {
            at30 = fonts.Measure(Sample, 30, bold: true);
            fonts.Measure(Sample, 12, bold: false);
        }));
        await fonts.WhenMade();
        Assert.Equal(2, fonts.MadeCount);
        int revision = fonts.Revision;

        // The bold 30 stands in for the bold 36, scaled: not the regular 12, nor kept.
        Assert.Null(await OffTheDrawingThread(() => standIn = fonts.Measure(Sample, 36, bold: true)));
        Assert.Equal(at30.X * 36 / 30, standIn.X, 0.01f);
        Assert.Equal(revision, fonts.Revision);

        await fonts.WhenMade();
        Assert.Null(await OffTheDrawingThread(() => own = fonts.Measure(Sample, 36, bold: true)));
        Assert.Equal(RaylibMeasure(Sample, 36, bold: true), own);
        Assert.NotEqual(standIn.X, own.X);
        // Layouts kept from the stand-in's measures are built again.
        Assert.NotEqual(revision, fonts.Revision);
        Assert.Equal(3, fonts.MadeCount);

        // The drawing thread measures a size not made yet with its own font, made there.
        Assert.Equal(RaylibMeasure(Sample, 50, bold: false), fonts.Measure(Sample, 50, bold: false));
        Assert.Equal(revision + 1, fonts.Revision);
    }
}
