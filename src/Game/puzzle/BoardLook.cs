using Pelagrin.Engine;
using Pelagrin.Engine.Templates;
using Pelagrin.Game.lobby;
using Pelagrin.Protocol;

namespace Pelagrin.Game.puzzle;

/// <summary>The colours of a board theme: the background gradient and the accent of revealed tiles and chosen letters.</summary>
public readonly record struct BoardColors(Color Top, Color Bottom, Color Accent);

/// <summary>
/// The chosen board theme on the puzzle: "classic" leaves the palette changing by level, any other keeps
/// its own palette of the theme file. Looks only.
/// </summary>
public static class BoardLook
{
    /// <summary>The palette standing for the classic theme in a swatch.</summary>
    public const string ClassicPalette = "lagoon";

    public static BoardColors Colors(Theme theme, string name)
    {
        var palette = name == BoardThemes.Default ? ClassicPalette : name;
        var fallback = new Color(0.3f, 0.76f, 0.91f, 1f);
        return new BoardColors(theme.Color($"palettes.{palette}.top", fallback), theme.Color($"palettes.{palette}.bottom", fallback),
            theme.Color($"palettes.{palette}.accent", new Color(1f, 0.54f, 0.24f, 1f)));
    }

    /// <summary>The chosen theme's colours, or null for the classic look.</summary>
    public static BoardColors? Chosen(GameHost host)
    {
        var name = DailyState.Of(host).Theme;
        return name == BoardThemes.Default || !BoardThemes.Exists(name) ? null : Colors(host.Templates.Theme, name);
    }
}
