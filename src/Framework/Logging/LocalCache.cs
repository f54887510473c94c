/*
 * Saves and loads small values in the engine's preference store, adding a prefix to keys so they
 * stay apart from other entries. Writes and removals are followed at once by a save, and a failed
 * save is logged instead of thrown. Objects travel as JSON text. A running host is needed, because
 * the store and the logger are fetched from it on each use.
 */
using System.Text.Json;
using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>Typed access to the engine's stored preferences under the key prefix "kd.framework.".</summary>
public static class LocalCache
{
    public const string prefix_key = "kd.framework.";

    /// <summary>
    /// Without IncludeFields the serializer would skip public fields and store only properties.
    /// </summary>
    private static readonly JsonSerializerOptions _json = new() { IncludeFields = true };

    /// <summary>
    /// Maps "volume" to "kd.framework.volume"; callers pass the bare key, since a packed one would
    /// be prefixed twice.
    /// </summary>
    public static string M_packKey(string key) => prefix_key + key;

    public static bool M_hasKey(string key) => Prefs.HasKey(M_packKey(key));

    public static void M_writeInt(string key, int value)
    {
        Prefs.SetInt(M_packKey(key), value);
        Save();
    }

    public static void M_writeFloat(string key, float value)
    {
        // The store keeps finite numbers only.
        if (!float.IsFinite(value))
        {
            EngineLog.Error("can not save to pref!!!" + Log.Text(value) + " is not a finite number");
            return;
        }
        Prefs.SetFloat(M_packKey(key), value);
        Save();
    }

    public static void M_writeString(string key, string value)
    {
        Prefs.SetString(M_packKey(key), value);
        Save();
    }

    public static void M_writeObject<T>(string key, T value)
    {
        string text;
        // Serialising comes before the store is touched, so a failure leaves the previous value in
        // place.
        try
        {
            text = JsonSerializer.Serialize(value, _json);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            EngineLog.Error("can not make " + Log.Text(value) + "to json:" + e.Message);
            return;
        }
        Prefs.SetString(M_packKey(key), text);
        Save();
    }

    public static int M_readInt(string key) => Prefs.GetInt(M_packKey(key));

    public static float M_readFloat(string key) => Prefs.GetFloat(M_packKey(key));

    public static string M_readString(string key) => Prefs.GetString(M_packKey(key));

    /// <summary>The stored object, or the default when absent or not decodable (the latter logged).</summary>
    public static T? M_readObject<T>(string key)
    {
        var packed = M_packKey(key);
        if (!Prefs.HasKey(packed))
        {
            return default;
        }
        try
        {
            // Stored text that is not valid JSON for T, including empty text, throws here and ends
            // as the default.
            return JsonSerializer.Deserialize<T>(Prefs.GetString(packed), _json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            EngineLog.Error("can not convert key:" + key + " that data to object;" + e.Message);
            return default;
        }
    }

    public static void M_remove(string key)
    {
        Prefs.DeleteKey(M_packKey(key));
        Save();
    }

    /// <summary>Deletes every stored preference, also those of the game without the prefix.</summary>
    public static void M_removeAll()
    {
        // Ignores the prefix, unlike M_remove, which deletes a single packed key.
        Prefs.DeleteAll();
        Save();
    }

    private static Preferences Prefs => FrameworkHost.Host.Preferences;

    private static ILogger EngineLog => FrameworkHost.Host.Log;

    private static void Save()
    {
        // Save reports failure through its result, so callers of the write methods get no signal
        // beyond the log entry.
        if (!Prefs.Save())
        {
            EngineLog.Error("can not save to pref!!!" + (Prefs.WriteProblem ?? "the store could not be written"));
        }
    }
}
