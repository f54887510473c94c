using Pelagrin.Engine;

namespace Pelagrin.Game.puzzle;

/// <summary>The level index kept in the engine's stored preferences.</summary>
internal sealed class EnginePrefs(Preferences prefs) : IPrefsStore
{
    public int GetInt(string key, int defaultValue) => prefs.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => prefs.SetInt(key, value);

    public void Save() => prefs.Save();
}
