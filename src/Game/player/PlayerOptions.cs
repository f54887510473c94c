using Pelagrin.Engine;

namespace Pelagrin.Game.player;

/// <summary>
/// The player's comfort options, stored as preferences (0 or 1) and applied the moment they change:
/// larger letters, high contrast, reduced motion, a colour-blind-safe accent and a legible font.
/// </summary>
public sealed class PlayerOptions(GameHost host)
{
    private readonly GameHost _host = host;
    private readonly Preferences _prefs = host.Preferences;

    public const string LargeLettersKey = "OptLargeLetters";
    public const string HighContrastKey = "OptHighContrast";
    public const string ReducedMotionKey = "OptReducedMotion";
    public const string ColorBlindAccentKey = "OptColorBlindAccent";
    public const string LegibleFontKey = "OptLegibleFont";

    /// <summary>Raised after any option changed and was stored.</summary>
    public event Action? Changed;

    public bool LargeLetters
    {
        get => Read(LargeLettersKey);
        set => Write(LargeLettersKey, value);
    }

    public bool HighContrast
    {
        get => Read(HighContrastKey);
        set => Write(HighContrastKey, value);
    }

    /// <summary>Tweens jump to their end state; no particles, no shake.</summary>
    public bool ReducedMotion
    {
        get => Read(ReducedMotionKey);
        set => Write(ReducedMotionKey, value);
    }

    public bool ColorBlindAccent
    {
        get => Read(ColorBlindAccentKey);
        set => Write(ColorBlindAccentKey, value);
    }

    /// <summary>Text in the theme's legible face (letters that are hard to mistake for each other).</summary>
    public bool LegibleFont
    {
        get => Read(LegibleFontKey);
        set => Write(LegibleFontKey, value);
    }

    /// <summary>Puts the stored options into effect (at start-up, and after each change).</summary>
    public void Apply()
    {
        var host = _host;
        host.Tweens.InstantMotion = ReducedMotion;
        host.FontFace = LegibleFont ? FontFace.Legible : FontFace.Standard;
        ScreenLook.On(host).Refresh();
    }

    private bool Read(string key) => _prefs.GetInt(key, 0) == 1;

    private void Write(string key, bool value)
    {
        if (Read(key) == value && _prefs.HasKey(key)) return;
        var prefs = _prefs;
        prefs.SetInt(key, value ? 1 : 0);
        prefs.Save();
        Apply();
        Changed?.Invoke();
    }
}
