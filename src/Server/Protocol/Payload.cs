using System.Globalization;
using Pelagrin.Protocol;

namespace Pelagrin.Server.Protocol;

/// <summary>A deciphered payload: name=value fields joined by "&amp;", values with %25 %26 %3D escaped.</summary>
public sealed class Payload
{
    public const int MaxFieldLength = 16 * 1024;
    private readonly List<KeyValuePair<string, string>> _fields;

    private Payload(List<KeyValuePair<string, string>> fields) => _fields = fields;

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public static Payload Parse(string text)
    {
        var fields = new List<KeyValuePair<string, string>>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in text.Split('&'))
        {
            var eq = part.IndexOf('=');
            if (eq <= 0) throw ApiRefusal.BadRequest("MALFORMED_PAYLOAD");
            var name = part[..eq];
            var value = Unescape(part[(eq + 1)..]);
            if (value.Length > MaxFieldLength) throw ApiRefusal.BadRequest("FIELD_TOO_LONG");
            // No store keeps a NUL (PostgreSQL cannot); no field of the game holds any control character.
            if (HasControl(name) || HasControl(value)) throw ApiRefusal.BadRequest("MALFORMED_PAYLOAD");
            // "token" comes twice in the daily-task operations; every other name once.
            if (!names.Add(name) && name != FieldNames.Token) throw ApiRefusal.BadRequest("DUPLICATE_FIELD");
            fields.Add(new(name, value));
        }
        return new Payload(fields);
    }

    /// <summary>True for a control character other than tab, line feed and carriage return (JSON white space).</summary>
    private static bool HasControl(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c) && c is not ('\t' or '\n' or '\r')) return true;
        }
        return false;
    }

    /// <summary>Undoes the three escapes the game writes, in one pass; any other '%' stays as it is.</summary>
    public static string Unescape(string value) => PayloadCodec.Unescape(value);

    public bool Has(string name) => _fields.Exists(f => f.Key == name);

    public IEnumerable<string> All(string name) => _fields.Where(f => f.Key == name).Select(f => f.Value);

    public string Text(string name, int maxLength = 256)
    {
        foreach (var f in _fields)
        {
            if (f.Key != name) continue;
            if (f.Value.Length > maxLength) throw ApiRefusal.BadRequest("FIELD_TOO_LONG " + name);
            return f.Value;
        }
        throw ApiRefusal.BadRequest("MISSING_FIELD " + name);
    }

    public string? OptionalText(string name) => Has(name) ? Text(name, MaxFieldLength) : null;

    public int Int(string name)
    {
        var text = Text(name, 16);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw ApiRefusal.BadRequest("BAD_NUMBER " + name);
        return n;
    }

    public long Long(string name)
    {
        var text = Text(name, 24);
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw ApiRefusal.BadRequest("BAD_NUMBER " + name);
        return n;
    }

    public double Double(string name)
    {
        var text = Text(name, 40);
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
            throw ApiRefusal.BadRequest("BAD_NUMBER " + name);
        return d;
    }
}
