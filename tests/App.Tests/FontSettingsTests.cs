/*
 * Tests how FontSettings.FromTheme turns a theme file into font paths and an atlas size, and what
 * it logs when the file or an entry cannot be used. Each test gets its own temporary asset folder,
 * writes a theme there with Theme when it needs one, and then reads the settings. The shipped
 * theme is checked separately, against the real assets.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Raylib;

namespace Pelagrin.App.Tests;

/// <summary>Which fonts the renderer loads, read from the theme file, with safe fallbacks.</summary>
public sealed class FontSettingsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"pelagrin-theme-{Guid.NewGuid():N}");
    /// <summary>
    /// Points into the temporary root, so a test sees only the theme it wrote itself.
    /// </summary>
    private readonly AppPaths _paths;
    private readonly Logger _log = new(console: false);

    public FontSettingsTests()
    {
        // Only the folder is made, not theme.json, so a test that does not call Theme runs with
        // the file missing.
        Directory.CreateDirectory(Path.Combine(_root, "assets", "Config"));
        _paths = new AppPaths(Path.Combine(_root, "assets"), Path.Combine(_root, "data"));
    }

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private void Theme(string json) => File.WriteAllText(Path.Combine(_root, "assets", "Config", "theme.json"), json);

    [Fact]
    public void The_shipped_theme_names_fonts_that_exist()
    {
        var shipped = new AppPaths(Path.Combine(AppContext.BaseDirectory, "assets"), _root);

        var settings = FontSettings.FromTheme(shipped, _log);

        Assert.True(File.Exists(settings.Regular), settings.Regular);
        Assert.True(File.Exists(settings.Bold), settings.Bold);
        var (legible, legibleBold) = settings.Files(FontFace.Legible);
        Assert.Contains("Atkinson", legible);
        Assert.True(File.Exists(legible), legible);
        Assert.True(File.Exists(legibleBold), legibleBold);
        // An empty log shows that the paths came from the theme itself and not from a fallback,
        // which would have left a warning.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Theme_entries_are_read_with_comments_and_the_atlas_size_is_kept_sane()
    {
        // The comment and the trailing commas are not strict JSON but must be accepted, and the
        // requested 4000 must come back as 256.
        Theme("""
              // look
              { "fonts": { "regular": "Fonts/A.ttf", "bold": "Fonts/B.ttf", "atlasSize": 4000, }, }
              """);

        var settings = FontSettings.FromTheme(_paths, _log);

        Assert.Equal(_paths.Asset("Fonts/A.ttf"), settings.Regular);
        Assert.Equal(_paths.Asset("Fonts/B.ttf"), settings.Bold);
        Assert.Equal(256, settings.AtlasSize);
        Assert.Equal((settings.Regular, settings.Bold), settings.Files(FontFace.Legible)); // no legible face named: the theme's own
    }

    [Theory]
    [InlineData(null)]               // no theme file
    [InlineData("{ \"fonts\": ")]    // cut off
    public void A_missing_or_broken_theme_gives_one_line_and_the_bundled_fonts(string? json)
    {
        if (json != null) Theme(json);

        var settings = FontSettings.FromTheme(_paths, _log);

        Assert.Equal(_paths.Asset("Fonts/Nunito-Bold.ttf"), settings.Regular);
        Assert.Equal(_paths.Asset("Fonts/Nunito-Black.ttf"), settings.Bold);
        // Exactly one warning is allowed, whether the file is absent or cut off.
        Assert.Single(_log.Lines, l => l.StartsWith("WARN Theme file"));
    }

    [Fact]
    public void A_font_path_leaving_the_asset_folder_is_refused()
    {
        // The path climbs two levels out of the assets folder. The entry must be dropped in favour
        // of the bundled font, with a log line giving the reason.
        Theme("""{ "fonts": { "regular": "../../etc/passwd" } }""");

        var settings = FontSettings.FromTheme(_paths, _log);

        Assert.Equal(_paths.Asset("Fonts/Nunito-Bold.ttf"), settings.Regular);
        Assert.Contains(_log.Lines, l => l.Contains("leaves the asset folder"));
    }
}
