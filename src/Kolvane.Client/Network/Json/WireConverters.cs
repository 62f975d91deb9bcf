using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrand;

/// <summary>
/// Date-times, with or without an offset, travel as quoted round-trip ISO 8601 text ("O": seven fraction digits,
/// "Z" for UTC) and are read back with the kind or offset the text carries.
/// </summary>
internal sealed class RoundTripDateTimeConverter<T>(RoundTripDateTimeConverter<T>.Parser tryParse) : JsonConverter<T>
    where T : struct, IFormattable
{
    /// <summary>The type's own TryParse taking a format provider and styles.</summary>
    public delegate bool Parser(string text, IFormatProvider provider, DateTimeStyles styles, out T value);

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException($"Expected a date-time string, found {reader.TokenType}.");
        }

        var text = reader.GetString()!;
        if (!tryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var value))
        {
            throw new JsonException($"\"{text}\" is not a date-time.");
        }

        return value;
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString("O", CultureInfo.InvariantCulture));
}

/// <summary>
/// Floating-point numbers in the invariant shortest round-trip form of their own precision (0.1, 1E+20; 0.1f is
/// written 0.1). JSON has no literal for NaN and the infinities, so those are written as the quoted texts "NaN",
/// "Infinity" and "-Infinity" and read back.
/// </summary>
internal sealed class InvariantFloatingConverter<T>(InvariantFloatingConverter<T>.NumberReader readNumber) : JsonConverter<T>
    where T : struct, IBinaryFloatingPointIeee754<T>
{
    /// <summary>Reads the current number token at the type's own precision (GetDouble, GetSingle).</summary>
    public delegate T NumberReader(ref Utf8JsonReader reader);

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Number => readNumber(ref reader),
            JsonTokenType.String => T.CreateSaturating(FloatingText.ParseNamed(reader.GetString()!)),
            _ => throw new JsonException($"Expected a number, found {reader.TokenType}."),
        };

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        if (T.IsFinite(value))
        {
            writer.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
        }
        else
        {
            writer.WriteStringValue(FloatingText.Named(double.CreateSaturating(value)));
        }
    }
}

internal static class FloatingText
{
    public static string Named(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    public static double ParseNamed(string text) => text switch
    {
        "NaN" => double.NaN,
        "Infinity" => double.PositiveInfinity,
        "-Infinity" => double.NegativeInfinity,
        _ => throw new JsonException($"\"{text}\" is not a number."),
    };
}

/// <summary>Byte arrays are lists like any other array: [1,2,3], not base64 text.</summary>
internal sealed class ByteArrayAsListConverter : JsonConverter<byte[]>
{
    public override byte[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return reader.GetBytesFromBase64();
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"Expected an array of bytes, found {reader.TokenType}.");
        }

        var bytes = new List<byte>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException($"Expected a byte, found {reader.TokenType}.");
            }

            bytes.Add(reader.GetByte());
        }

        return bytes.ToArray();
    }

    public override void Write(Utf8JsonWriter writer, byte[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var b in value)
        {
            writer.WriteNumberValue(b);
        }

        writer.WriteEndArray();
    }
}

/// <summary>
/// Enumerations are written quoted, as the name declared for the value
/// (<see cref="JsonStringEnumMemberNameAttribute"/>) or else its identifier. A flags combination is the
/// names joined by ", " (as <see cref="Enum.ToString()"/> gives them); a value that has no name is written as
/// its number in quotes. Reading accepts a declared name, an identifier (exact first, then ignoring case),
/// such a combination, or a number.
/// </summary>
internal sealed class WireEnumConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(WireEnumConverter<>).MakeGenericType(typeToConvert))!;
}

internal sealed class WireEnumConverter<T> : JsonConverter<T>
    where T : struct, Enum
{
    private readonly Dictionary<string, string> identifierToName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, T> nameToValue = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<T, string> written = new();
    private readonly bool isFlags = typeof(T).IsDefined(typeof(FlagsAttribute), false);

    public WireEnumConverter()
    {
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var value = (T)field.GetValue(null)!;
            var declared = field.GetCustomAttribute<JsonStringEnumMemberNameAttribute>()?.Name ?? field.Name;
            identifierToName[field.Name] = declared;
            nameToValue.TryAdd(declared, value);
            nameToValue.TryAdd(field.Name, value);
        }
    }

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return Parse(reader.GetString()!);
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out var signed))
                {
                    return (T)Enum.ToObject(typeof(T), signed);
                }

                if (reader.TryGetUInt64(out var unsigned))
                {
                    return (T)Enum.ToObject(typeof(T), unsigned);
                }

                throw new JsonException($"The number is not a value of {typeof(T).Name}.");
            default:
                throw new JsonException($"Expected a {typeof(T).Name} name, found {reader.TokenType}.");
        }
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteStringValue(written.GetOrAdd(value, Name));

    private string Name(T value)
    {
        // Enum.ToString gives the identifier, the flags decomposition "A, B", or the bare number.
        var text = value.ToString();
        if (identifierToName.TryGetValue(text, out var declared))
        {
            return declared;
        }

        if (!isFlags || !text.Contains(','))
        {
            return text;
        }

        return string.Join(", ", text.Split(", ").Select(part => identifierToName.GetValueOrDefault(part, part)));
    }

    private T Parse(string text)
    {
        if (nameToValue.TryGetValue(text, out var exact))
        {
            return exact;
        }

        if (text.Contains(','))
        {
            ulong bits = 0;
            foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
            {
                bits |= Convert.ToUInt64(ParseSingle(part), CultureInfo.InvariantCulture);
            }

            return (T)Enum.ToObject(typeof(T), bits);
        }

        return ParseSingle(text);
    }

    private T ParseSingle(string text)
    {
        if (nameToValue.TryGetValue(text, out var exact))
        {
            return exact;
        }

        if (Enum.TryParse<T>(text, ignoreCase: true, out var value))
        {
            return value;
        }

        throw new JsonException($"\"{text}\" is not a value of {typeof(T).Name}.");
    }
}

/// <summary>
/// A dictionary whose keys are not strings has no object form on the wire: it is written as <c>{}</c>.
/// Reading one still honours the keys the text carries (through the stock dictionary support).
/// </summary>
internal sealed class NonStringKeyDictionaryConverterFactory : JsonConverterFactory
{
    private readonly Func<JsonSerializerOptions> readOptions;

    public NonStringKeyDictionaryConverterFactory(Func<JsonSerializerOptions> readOptions)
    {
        this.readOptions = readOptions;
    }

    public override bool CanConvert(Type typeToConvert) =>
        DictionaryKeyType(typeToConvert) is { } key && key != typeof(string);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(
            typeof(EmptyObjectDictionaryConverter<>).MakeGenericType(typeToConvert), readOptions)!;

    internal static Type? DictionaryKeyType(Type type)
    {
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>))
            {
                return type.GetGenericArguments()[0];
            }
        }

        foreach (var contract in type.GetInterfaces())
        {
            if (contract.IsGenericType && contract.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            {
                return contract.GetGenericArguments()[0];
            }
        }

        return null;
    }
}

internal sealed class EmptyObjectDictionaryConverter<TDictionary> : JsonConverter<TDictionary>
{
    private readonly Func<JsonSerializerOptions> readOptions;

    public EmptyObjectDictionaryConverter(Func<JsonSerializerOptions> readOptions)
    {
        this.readOptions = readOptions;
    }

    public override TDictionary? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        JsonSerializer.Deserialize<TDictionary>(ref reader, readOptions());

    public override void Write(Utf8JsonWriter writer, TDictionary value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteEndObject();
    }
}

/// <summary>
/// Put on members of non-nullable value types: a JSON <c>null</c> there reads as the type's default (the
/// value the member starts with) instead of failing the whole record, in line with the reader's tolerance
/// of missing members. Any other token is read as usual.
/// </summary>
internal sealed class NullAsDefaultConverter<T> : JsonConverter<T>
    where T : struct
{
    public override bool HandleNull => true;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? default : JsonSerializer.Deserialize<T>(ref reader, options);

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value, options);
}
