using Pelagrin.Engine;
using Pelagrin.Engine.Raylib;

namespace Pelagrin.App.Tests;

/// <summary>The fonts measure text before the window is open, so the game can lay out its first frame while it opens.</summary>
public sealed class FontMeasureTests
{
    private static readonly FontSettings Shipped =
        FontSettings.FromTheme(new AppPaths(Path.Combine(AppContext.BaseDirectory, "assets"), Path.GetTempPath()), new Logger(console: false));

    [Fact]
    public async Task Prepared_fonts_measure_on_another_thread_without_a_window()
    {
        var warnings = new List<string>();
        using var fonts = await Task.Run(() => FontLibrary.Prepare(FontLibrary.Rasterise(Shipped.Regular, Shipped.Bold, 64, 0.5f), warnings.Add));

        Assert.True(fonts.CanMeasure);
        Assert.Empty(warnings);
        var word = fonts.MeasureWidth("Pelagrin", 40f, bold: false);
        Assert.InRange(word, 40f, 400f);
        // Proportional to the size, wider for wide letters, and the bold face is its own.
        Assert.Equal(2 * word, fonts.MeasureWidth("Pelagrin", 80f, bold: false), 2);
        Assert.True(fonts.MeasureWidth("WWWW", 40f, false) > fonts.MeasureWidth("iiii", 40f, false));
        Assert.NotEqual(word, fonts.MeasureWidth("Pelagrin", 40f, bold: true));
        Assert.Throws<InvalidOperationException>(() => fonts.Get(bold: false));
    }

    [Fact]
    public void A_broken_font_waits_for_the_window_to_measure_and_says_so_once()
    {
        var warnings = new List<string>();
        var missing = Path.Combine(Path.GetTempPath(), $"no-such-font-{Guid.NewGuid():N}.ttf");

        using var fonts = FontLibrary.Prepare(FontLibrary.Rasterise(missing, Shipped.Bold, 64, 0.5f), warnings.Add);

        Assert.False(fonts.CanMeasure);
        Assert.Single(warnings, w => w.Contains(missing, StringComparison.Ordinal) && w.Contains("built-in font", StringComparison.Ordinal));
    }
}
