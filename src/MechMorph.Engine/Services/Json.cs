using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace MechMorph.Engine;

/// <summary>
/// The game's JSON: public fields in declaration order, compact; an empty string is written as null; reading ignores
/// unknown members and leaves missing ones at their zero values. Invalid text throws <see cref="JsonException"/>.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            // Contracts a game generated at compile time come first (no reflection or emitted code at start-up);
            // other types are read by reflection. The fields-only rule applies to both.
            TypeInfoResolver = JsonTypeInfoResolver.Combine(new GeneratedContracts(), new DefaultJsonTypeInfoResolver()).WithAddedModifier(FieldsOnly),
        };
        o.Converters.Add(new EmptyStringAsNull());
        return o;
    }

    /// <summary>Records carry data in public fields; properties stay out of the document.</summary>
    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is System.Reflection.PropertyInfo) info.Properties.RemoveAt(i);
    }

    private static IJsonTypeInfoResolver[] _generated = Array.Empty<IJsonTypeInfoResolver>();

    /// <summary>
    /// Adds compile-time contracts (a source-generated <see cref="JsonSerializerContext"/> with fields included) for
    /// the types it knows; they are read and written with these same rules. A type already used keeps its contract.
    /// </summary>
    public static void AddGeneratedContracts(IJsonTypeInfoResolver resolver)
    {
        lock (Options)
        {
            if (Array.IndexOf(_generated, resolver) < 0) _generated = [.. _generated, resolver];
        }
    }

    private sealed class GeneratedContracts : IJsonTypeInfoResolver
    {
        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            foreach (var r in Volatile.Read(ref _generated))
                if (r.GetTypeInfo(type, options) is { } info) return info;
            return null;
        }
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// A writer for <see cref="Write{T}"/> that gives the bytes of <see cref="ToJson{T}"/> (compact, the same escaping).
    /// Keep it and <see cref="Utf8JsonWriter.Reset(System.Buffers.IBufferWriter{byte})"/> it for each document.
    /// </summary>
    public static Utf8JsonWriter CreateWriter(System.Buffers.IBufferWriter<byte> output) => new(output, WriterOptions);

    /// <summary>Writes the document of <paramref name="value"/> through a writer from <see cref="CreateWriter"/>, and flushes it.</summary>
    public static void Write<T>(Utf8JsonWriter writer, T value)
    {
        JsonSerializer.Serialize(writer, value, (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)));
        writer.Flush();
    }

    // The serializer's own writer takes these from its options; a writer made by hand must be given them.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = Options.Encoder,
        Indented = Options.WriteIndented,
        MaxDepth = Options.MaxDepth == 0 ? 64 : Options.MaxDepth,
    };

    /// <summary>Parses a document; JSON null gives null. Invalid text throws.</summary>
    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    private sealed class EmptyStringAsNull : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => null,
                JsonTokenType.String => reader.GetString(),
                _ => throw new JsonException($"Expected a string, found {reader.TokenType}."),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
        {
            if (string.IsNullOrEmpty(value)) writer.WriteNullValue();
            else writer.WriteStringValue(value);
        }
    }
}
