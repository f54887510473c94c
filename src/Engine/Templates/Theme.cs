using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pelagrin.Engine.Templates;

/// <summary>
/// The look in one place (<c>assets/Config/theme.json</c>): named colours, font sizes, radii and palettes.
/// Templates name them as tokens: <c>"@textDark"</c> (a colour), <c>"@radii.panel"</c>, <c>"@fontSizes.body"</c>,
/// <c>"@palettes.lagoon.top"</c>; <c>"@white/4D"</c> is a colour token with its alpha replaced (hex).
/// </summary>
public sealed class Theme
{
    public const string File = "Config/theme.json";

    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);

    /// <summary>An empty theme: every token is unknown.</summary>
    public Theme() { }

    /// <summary>Reads <paramref name="json"/> (comments and trailing commas allowed); throws <see cref="JsonException"/> on malformed text.</summary>
    public static Theme Parse(string json)
    {
        var theme = new Theme();
        if (JsonNode.Parse(json, documentOptions: TemplateLibrary.JsonOptions) is not JsonObject root)
            throw new JsonException("the theme must be one JSON object");
        theme.Flatten(root, "");
        if (root["colors"] is JsonObject colors)
            foreach (var (name, value) in colors)
                if (value is JsonValue) theme._values[name] = value;
        return theme;
    }

    /// <summary>True when <paramref name="text"/> has the shape of a token (so it must resolve).</summary>
    public static bool IsToken(string text) => TryParseToken(text, out _, out _);

    /// <summary>The theme value a token stands for, or null when the theme has no such entry.</summary>
    public JsonNode? Resolve(string token)
    {
        if (!TryParseToken(token, out var path, out var alpha) || !_values.TryGetValue(path, out var value)) return null;
        if (alpha == null) return value.DeepClone();
        return value is JsonValue v && v.TryGetValue<string>(out var hex) && hex.StartsWith('#') && hex.Length is 7 or 9
            ? JsonValue.Create(hex[..7] + alpha.ToUpperInvariant())
            : null;
    }

    /// <summary>The colour named <paramref name="name"/> ("error", "palettes.lagoon.accent"); throws when absent.</summary>
    public Color Color(string name) =>
        Resolve("@" + name) is JsonValue v && v.TryGetValue<string>(out var s) && Engine.Color.TryParseHex(s, out var c)
            ? c
            : throw new KeyNotFoundException($"theme has no colour '{name}'");

    /// <summary>The colour named <paramref name="name"/>, or <paramref name="fallback"/> when the theme has none.</summary>
    public Color Color(string name, Color fallback) =>
        Resolve("@" + name) is JsonValue v && v.TryGetValue<string>(out var s) && Engine.Color.TryParseHex(s, out var c) ? c : fallback;

    /// <summary>The number at <paramref name="path"/> ("radii.pill", "fontSizes.body"); throws when absent.</summary>
    public float Number(string path) =>
        Resolve("@" + path) is JsonValue v && v.TryGetValue<double>(out var d)
            ? (float)d
            : throw new KeyNotFoundException($"theme has no number '{path}'");

    /// <summary>Replaces every token string in <paramref name="tree"/> by its value; the first unknown one throws.</summary>
    internal void ResolveTokens(JsonNode tree, string template)
    {
        switch (tree)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToList())
                    if (o[key] is { } child && Replacement(child, template) is { } value) o[key] = value;
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                    if (a[i] is { } child && Replacement(child, template) is { } value) a[i] = value;
                break;
        }
    }

    // The value for a token, or null after resolving inside a container or for a plain value.
    private JsonNode? Replacement(JsonNode child, string template)
    {
        if (child is JsonValue v && v.TryGetValue<string>(out var s) && IsToken(s))
            return Resolve(s) ?? throw new TemplateException(template, $"unknown theme token '{s}' at {child.GetPath()} (not in {File})");
        ResolveTokens(child, template);
        return null;
    }

    private void Flatten(JsonNode node, string prefix)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o)
                    if (value != null) Flatten(value, Join(prefix, key));
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    if (a[i] is not { } item) continue;
                    var name = item is JsonObject io && io["name"] is JsonValue nv && nv.TryGetValue<string>(out var n)
                        ? n
                        : i.ToString(CultureInfo.InvariantCulture);
                    Flatten(item, Join(prefix, name));
                }
                break;
            case JsonValue v:
                _values[prefix] = v;
                break;
        }
    }

    private static string Join(string prefix, string key) => prefix.Length == 0 ? key : $"{prefix}.{key}";

    // "@" path ("/" two hex digits)?, the path's first part starting with a letter: a few lines of scanning
    // instead of a regular expression, whose engine the game would otherwise load for this alone.
    private static bool TryParseToken(string text, out string path, out string? alpha)
    {
        path = "";
        alpha = null;
        var slash = text.IndexOf('/');
        var end = slash < 0 ? text.Length : slash;
        if (end < 2 || text[0] != '@' || !char.IsAsciiLetter(text[1])) return false;
        for (int i = 2, partStart = 1; i <= end; i++)
        {
            if (i < end && text[i] != '.')
            {
                if (!char.IsAsciiLetterOrDigit(text[i]) && text[i] != '_') return false;
            }
            else if (i == partStart)
            {
                return false; // an empty part: "@a..b", "@a."
            }
            else
            {
                partStart = i + 1;
            }
        }
        if (slash >= 0)
        {
            if (text.Length != slash + 3 || !char.IsAsciiHexDigit(text[slash + 1]) || !char.IsAsciiHexDigit(text[slash + 2])) return false;
            alpha = text[(slash + 1)..];
        }
        path = text[1..end];
        return true;
    }
}
