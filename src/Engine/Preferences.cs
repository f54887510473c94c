using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pelagrin.Engine;

/// <summary>
/// Stored integers, floats and texts in one JSON file in the data folder. <see cref="Save"/> writes atomically
/// (temp file + rename); a corrupt file is moved aside and the store starts empty.
/// </summary>
public sealed class Preferences
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private readonly Func<DateTime> _now;
    private bool _reportedUnwritable;

    /// <summary>Loads <paramref name="filePath"/> if present; <paramref name="writeProblem"/> marks a data folder known to be unwritable.</summary>
    public Preferences(string filePath, ILogger log, Func<DateTime>? now = null, string? writeProblem = null)
    {
        FilePath = filePath;
        _log = log;
        _now = now ?? (() => DateTime.UtcNow);
        WriteProblem = writeProblem;
        Load();
    }

    /// <summary>Where the file lives.</summary>
    public string FilePath { get; }

    /// <summary>Why the store cannot be saved (null when it can).</summary>
    public string? WriteProblem { get; private set; }

    /// <summary>Changed since the last save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The integer at <paramref name="key"/>, or the default when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    /// <summary>The float at <paramref name="key"/>, or the default when absent or of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    /// <summary>The text at <paramref name="key"/>, or the default when absent or of another type.</summary>
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    /// <summary>Stores an integer (kept on disk at the next <see cref="Save"/>).</summary>
    public void SetInt(string key, int value) => Put(key, value);
    /// <summary>Stores a float; NaN and infinities cannot be stored and are refused with a warning.</summary>
    public void SetFloat(string key, float value)
    {
        if (float.IsFinite(value)) Put(key, value);
        else _log.Warn($"Preference '{key}' not set: {value} cannot be stored");
    }
    /// <summary>Stores a text (kept on disk at the next <see cref="Save"/>).</summary>
    public void SetString(string key, string value) => Put(key, value ?? "");

    /// <summary>Whether any value is stored at <paramref name="key"/>.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Removes the value at <paramref name="key"/>.</summary>
    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    /// <summary>Removes every value.</summary>
    public void DeleteAll()
    {
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the file atomically; returns false (with one log line) when it cannot.</summary>
    public bool Save()
    {
        var json = new JsonObject
        {
            ["ints"] = Section<int>(v => JsonValue.Create(v)),
            ["floats"] = Section<float>(v => JsonValue.Create(v)),
            ["strings"] = Section<string>(v => JsonValue.Create(v)),
        };
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    json.WriteTo(w);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            IsDirty = false;
            WriteProblem = null;
            _reportedUnwritable = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WriteProblem = ex.Message;
            if (!_reportedUnwritable) _log.Error($"Preferences could not be saved to {FilePath}: {ex.Message}");
            _reportedUnwritable = true;
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        IsDirty = true;
    }

    private JsonObject Section<T>(Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            if (v is T t) o[k] = make(t);
        return o;
    }

    /// <summary>
    /// A preferences file longer than this is not read. The store holds a few small values; the bound only keeps a
    /// file that never ends (a device behind the name) out of memory, so a damaged long value still loads.
    /// </summary>
    public const long MaxFileBytes = 64L << 20;

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        var bytes = RegularFile.TryRead(FilePath, MaxFileBytes, out var problem);
        if (bytes == null)
        {
            MoveAside(problem);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("top level is not an object");
            var dropped = new List<string>();
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                Func<JsonElement, object?>? read = section.Name switch
                {
                    "ints" => v => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null,
                    "floats" => v => v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : null,
                    "strings" => v => v.ValueKind == JsonValueKind.String ? v.GetString() : null,
                    _ => null,
                };
                if (read == null) continue;
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    dropped.Add(section.Name);
                    continue;
                }
                LoadSection(section, read, dropped);
            }
            // One line for all of them; the rest of the file is kept, and the next save leaves the bad values out.
            if (dropped.Count > 0)
                _log.Warn($"Preferences: dropped {dropped.Count} unreadable value(s) of {FilePath}: {string.Join(", ", dropped.Take(10))}");
        }
        catch (JsonException ex)
        {
            _values.Clear();
            MoveAside(ex.Message);
        }
    }

    // A key given twice keeps neither value: which one was meant cannot be known.
    private void LoadSection(JsonProperty section, Func<JsonElement, object?> read, List<string> dropped)
    {
        var repeated = new HashSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in section.Value.EnumerateObject())
            if (!seen.Add(p.Name)) repeated.Add(p.Name);
        foreach (var p in section.Value.EnumerateObject())
        {
            if (!seen.Remove(p.Name)) continue; // a repeated name is handled once
            object? value;
            try { value = repeated.Contains(p.Name) ? null : read(p.Value); }
            catch (InvalidOperationException) { value = null; } // text that is not valid UTF-8 or UTF-16
            if (value != null && !_values.ContainsKey(p.Name)) _values[p.Name] = value;
            else dropped.Add($"{section.Name}.{p.Name}");
        }
    }

    private void MoveAside(string reason)
    {
        var aside = $"{FilePath}.corrupt-{_now().ToUniversalTime().ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(FilePath, aside);
            _log.Warn($"Preferences file was corrupt ({reason}); moved to {aside}, starting empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Preferences file was corrupt ({reason}) and could not be moved aside ({ex.Message}); starting empty");
        }
    }
}
