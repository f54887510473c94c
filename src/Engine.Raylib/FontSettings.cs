/*
 * Builds the font choice from the theme's JSON and hands it out as a pair of files per face.
 * FromTheme starts from the bundled names, overwrites them with what the theme gives, then passes
 * the names through Resolve, so the record it returns holds the results of paths.Asset rather than
 * the theme's relative names.
 */
using System.Text.Json;

namespace Pelagrin.Engine.Raylib;

/// <summary>Which font files to load and at what atlas size, from the "fonts" section of Config/theme.json.</summary>
public sealed record FontSettings(string Regular, string Bold, int AtlasSize)
{
    /// <summary>The legible face's files ("legibleRegular", "legibleBold"); the standard ones when the theme names none.</summary>
    public string LegibleRegular { get; init; } = Regular;
    /// <summary>
    /// Set once from the constructor's Bold; a later "with" that changes Bold leaves this value as
    /// it was.
    /// </summary>
    public string LegibleBold { get; init; } = Bold;

    /// <summary>The regular and bold files of <paramref name="face"/>.</summary>
    public (string Regular, string Bold) Files(FontFace face) =>
        face == FontFace.Legible ? (LegibleRegular, LegibleBold) : (Regular, Bold);

    public const string ThemeFile = "Config/theme.json";
    private const string DefaultRegular = "Fonts/Nunito-Bold.ttf";
    private const string DefaultBold = "Fonts/Nunito-Black.ttf";
    private const int DefaultAtlasSize = 128;

    /// <summary>
    /// Without these options a comment or trailing comma in the theme would throw JsonException and
    /// end the reading.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads the theme; a missing or malformed file gives one log line and the bundled defaults.</summary>
    public static FontSettings FromTheme(AppPaths paths, ILogger log)
    {
        string regular = DefaultRegular, bold = DefaultBold;
        // Null means the theme named no legible file, which lets the end of the method reuse the
        // resolved standard one.
        string? legibleRegular = null, legibleBold = null;
        var size = DefaultAtlasSize;
        var file = paths.Asset(ThemeFile);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), JsonOptions);
            if (doc.RootElement.TryGetProperty("fonts", out var fonts))
            {
                // A missing, null or empty name keeps the default; a value of another type, such
                // as a number, throws InvalidOperationException and skips the entries after it.
                if (fonts.TryGetProperty("regular", out var r) && r.GetString() is { Length: > 0 } rs) regular = rs;
                if (fonts.TryGetProperty("bold", out var b) && b.GetString() is { Length: > 0 } bs) bold = bs;
                // 512 becomes 256 and 8 becomes 16, while 12.5 is no Int32 and leaves 128.
                if (fonts.TryGetProperty("atlasSize", out var s) && s.TryGetInt32(out var n)) size = Math.Clamp(n, 16, 256);
                if (fonts.TryGetProperty("legibleRegular", out var lr) && lr.GetString() is { Length: > 0 } lrs) legibleRegular = lrs;
                if (fonts.TryGetProperty("legibleBold", out var lb) && lb.GetString() is { Length: > 0 } lbs) legibleBold = lbs;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            log.Warn($"Theme file {file} could not be read ({ex.Message}); using the bundled fonts");
        }
        var settings = new FontSettings(Resolve(paths, regular, DefaultRegular, log), Resolve(paths, bold, DefaultBold, log), size);
        // A rejected legible path falls back to the standard name, passed unresolved because
        // Resolve runs its fallback through paths.Asset too.
        return settings with
        {
            LegibleRegular = legibleRegular == null ? settings.Regular : Resolve(paths, legibleRegular, regular, log),
            LegibleBold = legibleBold == null ? settings.Bold : Resolve(paths, legibleBold, bold, log),
        };
    }

    // Font paths stay inside the asset folder.
    private static string Resolve(AppPaths paths, string relative, string fallback, ILogger log)
    {
        try
        {
            return paths.Asset(relative);
        }
        catch (ArgumentException)
        {
            log.Warn($"Font path '{relative}' leaves the asset folder; using {fallback}");
            return paths.Asset(fallback);
        }
    }
}
