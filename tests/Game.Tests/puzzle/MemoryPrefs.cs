/*
 * Holds integer preferences in Values, which SetInt changes at once, while Save replaces Saved
 * with a copy, so later writes stay out of Saved until the next Save.
 */
using Pelagrin.Game.puzzle;

namespace Pelagrin.Game.Tests.puzzle;

/// <summary>Preferences in a dictionary, counting saves.</summary>
internal sealed class MemoryPrefs : IPrefsStore
{
    public Dictionary<string, int> Values { get; } = new();

    public Dictionary<string, int> Saved { get; private set; } = new();

    public int GetInt(string key, int defaultValue) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => Values[key] = value;

    public void Save() => Saved = new Dictionary<string, int>(Values);
}
