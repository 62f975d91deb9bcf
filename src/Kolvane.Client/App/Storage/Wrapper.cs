using System.Text.Json.Serialization;

namespace Ostrand;

/// <summary>The stored form of one <see cref="SimpleStorage"/> key: the value and the UTC time of the save.</summary>
public class Wrapper<T>
{
    [JsonPropertyName("value")]
    public T? Value;

    [JsonPropertyName("savedAt")]
    public DateTime SavedAt;
}
