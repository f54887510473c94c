using Pelagrin.Engine;

namespace Pelagrin.Game.player;

/// <summary>
/// The player's comfort options, stored as preferences (0 or 1) and applied the moment they change:
/// larger letters, a high-contrast board, reduced motion and a colour-blind-safe accent.
/// </summary>
public sealed class PlayerOptions(Preferences prefs, Engine.Tweening.TweenManager tweens)
{
    private readonly Preferences _prefs = prefs;
    private readonly Engine.Tweening.TweenManager _tweens = tweens;

    public const string LargeLettersKey = "OptLargeLetters";
    public const string HighContrastKey = "OptHighContrast";
    public const string ReducedMotionKey = "OptReducedMotion";
    public const string ColorBlindAccentKey = "OptColorBlindAccent";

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

    /// <summary>Puts the stored options into effect (at start-up, and after each change).</summary>
    public void Apply()
    {
        _tweens.InstantMotion = ReducedMotion;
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
