using System.Text;

namespace Pelagrin.Protocol;

/// <summary>
/// The plain payload: name=value fields joined by "&amp;". In values '%', '&amp;' and '=' are written
/// %25, %26 and %3D, so a typed mark never starts a new field and the server can undo it exactly.
/// </summary>
public static class PayloadCodec
{
    /// <summary>The field list as text, the login token appended last when there is one.</summary>
    public static string Build(IEnumerable<KeyValuePair<string, string>> fields, string? token = null)
    {
        var sb = new StringBuilder(64);
        foreach (var (name, value) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(name).Append('=');
            AppendEscaped(sb, value);
        }
        if (!string.IsNullOrEmpty(token)) sb.Append('&').Append(FieldNames.Token).Append('=').Append(token);
        return sb.ToString();
    }

    public static void AppendEscaped(StringBuilder sb, string? value)
    {
        if (value == null) return;
        foreach (var c in value)
        {
            switch (c)
            {
                case '%': sb.Append("%25"); break;
                case '&': sb.Append("%26"); break;
                case '=': sb.Append("%3D"); break;
                default: sb.Append(c); break;
            }
        }
    }

    /// <summary>Undoes the three escapes, in one pass; any other '%' stays as it is.</summary>
    public static string Unescape(string value)
    {
        if (!value.Contains('%')) return value;
        var sb = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '%' && i + 2 < value.Length)
            {
                var c = (value[i + 1], char.ToUpperInvariant(value[i + 2])) switch
                {
                    ('2', '5') => '%',
                    ('2', '6') => '&',
                    ('3', 'D') => '=',
                    _ => '\0',
                };
                if (c != '\0')
                {
                    sb.Append(c);
                    i += 2;
                    continue;
                }
            }
            sb.Append(value[i]);
        }
        return sb.ToString();
    }
}
