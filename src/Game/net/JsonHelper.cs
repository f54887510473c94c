using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Pelagrin.Game.player;

namespace Pelagrin.Game.net;

/// <summary>Reading server replies: arrays of records, and every value through its text.</summary>
public static class JsonHelper
{
    internal sealed class Wrapper<T>
    {
        public List<T> array = [];
    }

    // The game's own records are read through code made at build time; any other type through reflection,
    // whose options are only made when such a type is first read.
    private static readonly JsonSerializerOptions Generated = NewOptions(ReplyRecords.Default);
    private static JsonSerializerOptions? _reflection;

    private static JsonSerializerOptions NewOptions(IJsonTypeInfoResolver resolver) => new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new TextConverter(), new LenientBoolConverter() },
        TypeInfoResolver = resolver,
    };

    private static JsonSerializerOptions OptionsFor(Type type) =>
        Generated.TryGetTypeInfo(type, out _) ? Generated : _reflection ??= NewOptions(new DefaultJsonTypeInfoResolver());

    /// <summary>Decodes the text of a JSON array of objects into records, keys filling fields of the same name.</summary>
    public static List<T> getJsonArray<T>(string json)
    {
        var wrapper = JsonSerializer.Deserialize<Wrapper<T>>("{\"array\":" + json + "}", OptionsFor(typeof(Wrapper<T>)));
        return wrapper?.array ?? [];
    }

    /// <summary>A string's characters, a number's decimal form, a boolean "True"/"False"; empty for absent or null.</summary>
    public static string Text(JsonNode? node)
    {
        if (node is not JsonValue value) return node?.ToJsonString() ?? "";
        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            JsonValueKind.Null => "",
            _ => value.ToJsonString(),
        };
    }

    public static int Int(JsonNode? node) => int.Parse(Text(node), NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static long Long(JsonNode? node) => long.Parse(Text(node), NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static double Double(JsonNode? node) => double.Parse(Text(node), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Text fields accept numbers and booleans too, as their text.</summary>
    private sealed class TextConverter : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan),
            JsonTokenType.True => "True",
            JsonTokenType.False => "False",
            JsonTokenType.Null => null,
            _ => throw new JsonException("expected a text value"),
        };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }

    /// <summary>Booleans may come as JSON booleans or as the text "True"/"true".</summary>
    private sealed class LenientBoolConverter : JsonConverter<bool>
    {
        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            JsonTokenType.String => string.Equals(reader.GetString(), "true", StringComparison.OrdinalIgnoreCase),
            JsonTokenType.Number => reader.TryGetInt64(out var n) && n != 0,
            _ => throw new JsonException("expected a boolean"),
        };

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
    }
}

[JsonSerializable(typeof(JsonHelper.Wrapper<TaskInfo>))]
[JsonSourceGenerationOptions(IncludeFields = true)]
internal sealed partial class ReplyRecords : JsonSerializerContext;
