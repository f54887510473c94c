/*
 * Records analytics events locally, in memory and as lines of text on disk. The constructor
 * settles the file path and the install id; TrackRichEvent then adds to the list and appends to
 * the file, whether or not Start has been called. Disk errors of the input/output and access kinds
 * are caught while recording, so the game carries on with the in-memory copy. ReadAll turns the
 * file back into events, and must be kept in step with the layout ToJsonLine writes.
 */
using System.Text;
using System.Text.Json;

using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;

namespace Pelagrin.Sdk.Desktop;

/// <summary>
/// Desktop stand-in for the attribution SDK: each event becomes one JSON line in
/// <c>events.jsonl</c> in the data folder, and is kept in memory for the run. Its device id is an
/// install id of its own (random, kept in the data folder), never the game's machine code.
/// </summary>
public sealed class JsonLinesAttributionSdk : IAttributionSdk
{
    public const string FileName = "events.jsonl";
    public const string InstallIdFileName = "attribution-id";

    /// <summary>
    /// Keeps a byte order mark out of a newly created file, so its first line begins with the JSON
    /// object itself.
    /// </summary>
    private static readonly UTF8Encoding NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _path;
    private readonly ILogger? _log;
    private readonly List<AttributionEvent> _events = new();
    private readonly string _deviceId;
    private string _devKey = "";
    private bool _started;
    /// <summary>
    /// Limits the log to one warning per instance; later events still try to write, so recording
    /// resumes if the file becomes writable.
    /// </summary>
    private bool _writeFailed;

    public JsonLinesAttributionSdk(string dataDir, ILogger? log = null)
    {
        _path = Path.Combine(dataDir, FileName);
        _log = log;
        // Comes after _log is assigned, because InstallId may log a warning.
        _deviceId = InstallId(dataDir);
    }

    /// <summary>
    /// Returns the stored id, trimmed, when the file has one. A missing, blank or unreadable file
    /// leads to a new id of 16 random bytes, written as 32 hex digits. The data folder is not
    /// created here, so when it is absent the write fails and the id lasts for this run only.
    /// </summary>
    private string InstallId(string dataDir)
    {
        var path = Path.Combine(dataDir, InstallIdFileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } kept)
                return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        var id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        try
        {
            File.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // This run still has one; as the events, it is kept only where the data folder can be written.
            _log?.Warn("The analytics install id cannot be kept: " + e.Message);
        }
        return id;
    }

    public string FilePath => _path;

    public string CustomerUserId { get; private set; } = "";
    public string AppId { get; private set; } = "";
    public string AndroidId { get; private set; } = "";
    public bool IsStarted => _started;

    /// <summary>Events recorded by this instance, oldest first.</summary>
    public IReadOnlyList<AttributionEvent> Events => _events;

    public void SetDeveloperKey(string devKey) => _devKey = devKey;
    public void SetCustomerUserId(string id) => CustomerUserId = id;
    public void SetAppId(string appId) => AppId = appId;
    public void SetAndroidId(string id) => AndroidId = id;
    public string GetDeviceId() => _deviceId;

    public void Start(string devKey, string callbackObjectName)
    {
        _devKey = devKey;
        _started = true;
        _log?.Info("Attribution stand-in started, events go to " + FileName);
    }

    public void TrackRichEvent(string eventName, IEnumerable<KeyValuePair<string, string>> values)
    {
        // Enumerates the caller's sequence once, so the event in memory and the line on disk hold
        // the same pairs even if the sequence is lazy or changes later.
        var copy = values.ToList();
        // Added before the write, so a failed write does not lose the event from Events.
        _events.Add(new AttributionEvent(eventName, copy));
        try
        {
            File.AppendAllText(_path, ToJsonLine(eventName, copy) + "\n", NoBom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed)
                _log?.Warn("Analytics events cannot be written: " + e.Message);
            _writeFailed = true;
        }
    }

    /// <summary>Reads every event written to a data folder's event file, oldest first.</summary>
    public static List<AttributionEvent> ReadAll(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var result = new List<AttributionEvent>();
        if (!File.Exists(path))
            return result;
        // Blank lines are skipped, but a line that is not valid JSON, or lacks "event" or
        // "values", makes the whole read throw. The "time" field is not returned.
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0)
                continue;
            using var doc = JsonDocument.Parse(line);
            // Pairs go into a list, not a dictionary, so their order and any repeated key survive
            // the round trip.
            var values = doc.RootElement.GetProperty("values").EnumerateObject()
                .Select(p => new KeyValuePair<string, string>(p.Name, p.Value.GetString() ?? ""))
                .ToList();
            result.Add(new AttributionEvent(doc.RootElement.GetProperty("event").GetString() ?? "", values));
        }
        return result;
    }

    /// <summary>
    /// An event "win" with the pair level=3 ends in "event":"win","values":{"level":"3"}} after its
    /// UTC time. The writer does not indent and escapes line breaks inside strings, so an event
    /// always fills exactly one line, as ReadAll expects.
    /// </summary>
    private static string ToJsonLine(string eventName, List<KeyValuePair<string, string>> values)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer; the stream could be
        // incomplete if it were read before that.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.UtcNow.ToString("O"));
            writer.WriteString("event", eventName);
            writer.WriteStartObject("values");
            foreach (var (key, value) in values)
                writer.WriteString(key, value);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
