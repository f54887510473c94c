namespace Pelagrin.Game.puzzle;

/// <summary>The stored integer preferences the level index needs (the engine's preferences in the game).</summary>
public interface IPrefsStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    /// <summary>Writes the preferences to disk now.</summary>
    void Save();
}
