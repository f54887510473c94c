using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// Where the window was and how large, kept between starts in a small file of its own. Nothing here is
/// trusted: a file from another machine, a monitor unplugged since or a hand edit only ever yield a window
/// that fits on a screen that is there.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>No position: the window system places the window.</summary>
    public const int Unplaced = int.MinValue;

    /// <summary>The smallest window: the canvas at 0.375 of its size, where 32-unit text is still 12 pixels.</summary>
    public const int MinWidth = 405;
    public const int MinHeight = 720;
    private const int MaxSide = 16384;

    /// <summary>A window of this size placed by the window system.</summary>
    public static WindowPlacement Centred(int width, int height) => new(Unplaced, Unplaced, width, height, false);

    public bool HasPosition => X != Unplaced && Y != Unplaced;

    /// <summary>The placement stored in <paramref name="file"/>, or null when there is none that can be used.</summary>
    public static WindowPlacement? Load(string file, ILogger log)
    {
        if (!File.Exists(file)) return null;
        // Only a small regular file: never a device, a pipe or a link to one.
        var problem = "a link";
        if (new FileInfo(file).LinkTarget != null || RegularFile.TryRead(file, 4096, out problem) is not { } bytes)
        {
            log.Warn($"window placement {file} cannot be read ({problem}); using the default window");
            return null;
        }
        try
        {
            var stored = JsonSerializer.Deserialize(bytes, PlacementJson.Default.Stored);
            if (stored is not { Width: var w and >= MinWidth and <= MaxSide, Height: var h and >= MinHeight and <= MaxSide })
            {
                log.Warn($"window placement {file} has no usable size; using the default window");
                return null;
            }
            var placed = stored.X is { } x && stored.Y is { } y && Math.Abs((long)x) <= MaxSide * 4L && Math.Abs((long)y) <= MaxSide * 4L;
            return new WindowPlacement(placed ? stored.X!.Value : Unplaced, placed ? stored.Y!.Value : Unplaced, w, h, stored.Fullscreen);
        }
        catch (JsonException ex)
        {
            log.Warn($"window placement {file} cannot be read ({ex.Message}); using the default window");
            return null;
        }
    }

    /// <summary>Writes the placement (through a temporary file, so a crash leaves the old one whole).</summary>
    public void Save(string file, ILogger log)
    {
        try
        {
            var stored = new StoredPlacement(HasPosition ? X : null, HasPosition ? Y : null, Width, Height, Fullscreen);
            var temp = file + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(stored, PlacementJson.Default.Stored));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"window placement cannot be saved to {file} ({ex.Message})");
        }
    }

    /// <summary>
    /// This placement made to fit the monitors there are now (their work areas, in desktop coordinates):
    /// no larger than the monitor it lands on, and with enough of its title bar on a monitor to be grabbed.
    /// A position on no monitor is dropped so the window system places the window.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<ScreenArea> monitors)
    {
        if (monitors.Count == 0) return this;
        var home = HasPosition ? monitors.FirstOrDefault(m => m.Contains(X + Width / 2, Y + 16)) : null;
        var area = home ?? monitors[0];
        var width = Math.Clamp(Width, MinWidth, Math.Max(MinWidth, area.Width));
        var height = Math.Clamp(Height, MinHeight, Math.Max(MinHeight, area.Height));
        if (home == null) return this with { X = Unplaced, Y = Unplaced, Width = width, Height = height };
        var x = Math.Clamp(X, area.X, Math.Max(area.X, area.X + area.Width - width));
        var y = Math.Clamp(Y, area.Y, Math.Max(area.Y, area.Y + area.Height - height));
        return this with { X = x, Y = y, Width = width, Height = height };
    }

    internal sealed record StoredPlacement(int? X, int? Y, int Width, int Height, bool Fullscreen);
}

/// <summary>A rectangle of the desktop in pixels, such as a monitor's.</summary>
public sealed record ScreenArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

[JsonSerializable(typeof(WindowPlacement.StoredPlacement), TypeInfoPropertyName = "Stored")]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class PlacementJson : JsonSerializerContext;
