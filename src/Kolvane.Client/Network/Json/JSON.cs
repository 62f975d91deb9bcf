using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Ostrand;

/// <summary>
/// The one JSON codec of the client: wire frames, command records, web-service bodies and stored files all
/// go through it, so its output is part of the wire and file formats.
/// <list type="bullet">
/// <item>Objects: every public instance field in declaration order (base class first), then every readable
/// public property, each as <c>"name":value</c>; a member's name is its <see cref="JsonPropertyNameAttribute"/>
/// or else its own name; null members are written as <c>null</c>; only members marked
/// <see cref="JsonIgnoreAttribute"/> are left out.</item>
/// <item>Strings: only <c>"</c>, <c>\</c> and characters below U+0020 are escaped, with upper-case \u hex;
/// everything else is written as it is.</item>
/// <item>Numbers in invariant form; date-times as "O" text; enumerations as quoted names; dictionaries with
/// string keys as objects, other dictionaries as <c>{}</c>; lists and arrays (byte arrays too) as arrays.</item>
/// <item>Reading ignores whitespace and unknown members, leaves missing members at their defaults, and
/// matches names exactly. Text that does not fit the requested type raises <see cref="JsonException"/>.</item>
/// </list>
/// Output is always compact.
/// </summary>
public static class JSON
{
    private static readonly Lazy<JsonSerializerOptions> WriteAndReadOptions = new(() => CreateOptions(withDictionaryRule: true));
    private static readonly Lazy<JsonSerializerOptions> PlainDictionaryReadOptions = new(() => CreateOptions(withDictionaryRule: false));

    internal static JsonSerializerOptions Options => WriteAndReadOptions.Value;

    /// <summary>The compact JSON text of <paramref name="o"/>, by its runtime type. <paramref name="pretty"/> is accepted and ignored.</summary>
    public static string Serialize(object? o, bool pretty = false)
    {
        _ = pretty;
        if (o is null)
        {
            return "null";
        }

        try
        {
            return JsonSerializer.Serialize(o, o.GetType(), Options);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new JsonException($"Cannot write {o.GetType().Name} as JSON: {e.Message}", e);
        }
    }

    /// <summary>Reads a <typeparamref name="T"/> from <paramref name="json"/>; <c>null</c> text gives null.</summary>
    /// <exception cref="JsonException">The text is not JSON of that shape.</exception>
    public static T? Deserialize<T>(string json) => (T?)Deserialize(json, typeof(T));

    /// <summary>Reads a record of <paramref name="type"/> from <paramref name="json"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON of that shape.</exception>
    public static object? Deserialize(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize(json, type, Options);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            throw new JsonException($"Cannot read {type.Name} from JSON: {e.Message}", e);
        }
    }

    private static JsonSerializerOptions CreateOptions(bool withDictionaryRule)
    {
        var options = new JsonSerializerOptions
        {
            Encoder = WireJsonEncoder.Instance,
            WriteIndented = false,
            IncludeFields = true,
            IgnoreReadOnlyFields = false,
            IgnoreReadOnlyProperties = false,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.Strict,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            PreferredObjectCreationHandling = JsonObjectCreationHandling.Replace,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver
            {
                Modifiers = { OrderMembersAsDeclared, ReadNullAsDefaultForValueTypes },
            },
        };

        if (withDictionaryRule)
        {
            options.Converters.Add(new NonStringKeyDictionaryConverterFactory(() => PlainDictionaryReadOptions.Value));
        }

        options.Converters.Add(new WireEnumConverterFactory());
        options.Converters.Add(new RoundTripDateTimeConverter<DateTime>(DateTime.TryParse));
        options.Converters.Add(new RoundTripDateTimeConverter<DateTimeOffset>(DateTimeOffset.TryParse));
        options.Converters.Add(new InvariantFloatingConverter<double>(static (ref reader) => reader.GetDouble()));
        options.Converters.Add(new InvariantFloatingConverter<float>(static (ref reader) => reader.GetSingle()));
        options.Converters.Add(new ByteArrayAsListConverter());
        options.MakeReadOnly();
        return options;
    }

    /// <summary>Fields before properties; within each, base class members first, then declaration order.</summary>
    private static void OrderMembersAsDeclared(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || typeInfo.Properties.Count < 2)
        {
            return;
        }

        var hierarchy = new List<Type>();
        for (var t = typeInfo.Type; t != null; t = t.BaseType)
        {
            hierarchy.Insert(0, t);
        }

        var ordered = typeInfo.Properties
            .Select((property, index) => (property, index, member: property.AttributeProvider as MemberInfo))
            .OrderBy(p => p.member is PropertyInfo ? 1 : 0)
            .ThenBy(p => p.member?.DeclaringType is { } declaring ? hierarchy.IndexOf(declaring) : int.MaxValue)
            .ThenBy(p => p.member?.MetadataToken ?? int.MaxValue)
            .ThenBy(p => p.index)
            .Select(p => p.property)
            .ToList();

        for (var i = 0; i < ordered.Count; i++)
        {
            ordered[i].Order = i;
        }
    }

    private static void ReadNullAsDefaultForValueTypes(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (var property in typeInfo.Properties)
        {
            var type = property.PropertyType;
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null && property.CustomConverter == null)
            {
                property.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(NullAsDefaultConverter<>).MakeGenericType(type))!;
            }
        }
    }
}
