using System.Text.Json;
using Pelagrin.Engine;

namespace Pelagrin.Game.puzzle;

/// <summary>A high-contrast palette: a dark and a light colour, at least 7:1 apart.</summary>
public sealed record ContrastPair(string Name, Color Dark, Color Light);

/// <summary>The looks behind the player's options, from the theme file (<c>Config/theme.json</c>).</summary>
public sealed class OptionLook
{
    public const string RelativePath = "Config/theme.json";

    public float LargeLetterScale { get; private init; } = 1.25f;

    public IReadOnlyList<ContrastPair> HighContrast { get; private init; } =
        new[] { new ContrastPair("default", Color.FromHex("#0A2A5C"), Color.White) };

    public Color ColorBlindAccent { get; private init; } = Color.FromHex("#0072B2");

    public Color ColorBlindAccentHighContrast { get; private init; } = Color.FromHex("#004C80");

    /// <summary>The pair standing in for palette <paramref name="index"/> (the list repeats if it is shorter).</summary>
    public ContrastPair Pair(int index) => HighContrast[Math.Abs(index) % HighContrast.Count];

    /// <summary>The looks read from the theme file at <paramref name="path"/>; the defaults stand where it is absent or unreadable.</summary>
    public OptionLook(string? path)
    {
        if (path == null) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            LargeLetterScale = Math.Clamp(root.GetProperty("largeLetterScale").GetSingle(), 1f, 2f);
            var pairs = root.GetProperty("highContrast").EnumerateArray()
                .Select(p => new ContrastPair(p.GetProperty("name").GetString() ?? "", Hex(p, "dark"), Hex(p, "light")))
                .ToList();
            if (pairs.Count > 0) HighContrast = pairs;
            var colors = root.GetProperty("colors");
            ColorBlindAccent = Hex(colors, "colorBlindAccent");
            ColorBlindAccentHighContrast = Hex(colors, "colorBlindAccentHighContrast");
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or FormatException
                                      or InvalidOperationException or UnauthorizedAccessException)
        {
            // The options still work with the built-in looks.
            GameHost.CurrentOrNull?.Log.Warn($"{RelativePath} unreadable ({e.GetType().Name}: {e.Message}); built-in option looks");
        }
    }

    /// <summary>Reads a file outside the asset folder (tests).</summary>
    public static OptionLook Load(string path) => new(path);

    private static Color Hex(JsonElement e, string name) => Color.FromHex(e.GetProperty(name).GetString() ?? "");
}
