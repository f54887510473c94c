/*
 * Converts a JSON node into a value of the type the caller asks for, by a chain of type tests in
 * Read that ends in an exception for a type it does not handle. Single values go through Scalar;
 * lists go through Floats, which passes each element to Scalar, so both share one strict check. No
 * state is kept, and only textures need the library passed in.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Pelagrin.Engine.Templates;

/// <summary>Reads template JSON values into engine types; throws <see cref="FormatException"/> on a mismatch.</summary>
internal static class ValueReader
{
    public static object? Read(JsonNode? n, Type type, TemplateLibrary library)
    {
        // Only nullable value types are unwrapped here. Nullable annotations on reference types
        // are not visible in a Type, so the string and Texture2D branches accept null themselves.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (n is null) return null;
            type = underlying;
        }
        if (type == typeof(string)) return n is null ? null : Scalar<string>(n, "a text");
        if (type == typeof(float)) return Scalar<float>(n, "a number");
        if (type == typeof(double)) return Scalar<double>(n, "a number");
        if (type == typeof(int)) return Scalar<int>(n, "a whole number");
        if (type == typeof(bool)) return Scalar<bool>(n, "true or false");
        if (type == typeof(char))
        {
            var s = Scalar<string>(n, "one character");
            return s.Length == 1 ? s[0] : throw new FormatException("expected one character");
        }
        if (type.IsEnum)
        {
            var s = Scalar<string>(n, $"one of {string.Join(", ", Enum.GetNames(type))}");
            // TryParse also accepts numeric text, such as "99", even when no member has that
            // value; IsDefined rejects those.
            return Enum.TryParse(type, s, ignoreCase: true, out var e) && Enum.IsDefined(type, e!)
                ? e
                : throw new FormatException($"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2)) return ReadVector2(n, "value");
        if (type == typeof(Vector3))
        {
            // A lone number sets x and y but leaves z at 1, so 2 gives (2, 2, 1).
            if (n is JsonValue) { var f = Scalar<float>(n, "a number"); return new Vector3(f, f, 1f); }
            var a = Floats(n, 2, 3);
            return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 1f);
        }
        if (type == typeof(Vector4))
        {
            var a = Floats(n, 4, 4);
            return new Vector4(a[0], a[1], a[2], a[3]);
        }
        if (type == typeof(Color))
        {
            if (n is JsonValue)
            {
                var s = Scalar<string>(n, "a colour \"#RRGGBB[AA]\"");
                return Color.TryParseHex(s, out var c) ? c : throw new FormatException($"'{s}' is not a colour");
            }
            var a = Floats(n, 3, 4);
            return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
        }
        if (type == typeof(Texture2D)) return n is null ? null : library.LoadTexture(Scalar<string>(n, "a picture path"));
        throw new FormatException($"values of type {type.Name} cannot be set from a template");
    }

    public static Vector2 ReadVector2(JsonNode? n, string where)
    {
        if (n is JsonValue) { var f = Scalar<float>(n, "a number"); return new Vector2(f, f); }
        var a = Floats(n, 2, 2);
        return new Vector2(a[0], a[1]);
    }

    /// <summary>
    /// Nothing is converted between JSON kinds: the text "5" fails as a number, and 1.5 fails as an
    /// int.
    /// </summary>
    private static T Scalar<T>(JsonNode? n, string expected) =>
        n is JsonValue v && v.TryGetValue<T>(out var x) ? x : throw new FormatException($"expected {expected}, got {Show(n)}");

    private static float[] Floats(JsonNode? n, int min, int max)
    {
        // Both bounds are inclusive. Callers index up to min without checking and test Length
        // before reading an optional last element.
        if (n is not JsonArray arr || arr.Count < min || arr.Count > max)
            throw new FormatException($"expected a list of {min}{(max > min ? $"–{max}" : "")} numbers, got {Show(n)}");
        return arr.Select(x => Scalar<float>(x, "a number")).ToArray();
    }

    private static string Show(JsonNode? n) => n is null ? "null" : n.ToJsonString();
}
