using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kolvane.Server.Protocol;

/// <summary>
/// Serialisation code made at build time for the records pushed during play, with the settings of
/// <see cref="WireJson.Options"/> (every member written, nulls included, declared names). Used where the server
/// writes into a writer of its own (whose encoder it sets), so the generated writing code runs without the
/// serializer's general machinery.
/// </summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.Never, NumberHandling = JsonNumberHandling.Strict, WriteIndented = false)]
[JsonSerializable(typeof(GameActiveResponse))]
[JsonSerializable(typeof(GameInitiatedResponse))]
[JsonSerializable(typeof(GameCompletedResponse))]
[JsonSerializable(typeof(GamesResponse))]
[JsonSerializable(typeof(StateChangeResponse))]
[JsonSerializable(typeof(EmojiSentResponse))]
[JsonSerializable(typeof(UserProfileResponse))]
internal sealed partial class WireJsonContext : JsonSerializerContext
{
    /// <summary>The generated form of a payload's type, or the general one for a type not listed above.</summary>
    public static JsonTypeInfo For(Type type) =>
        Default.GetTypeInfo(type) ?? WireJson.Options.GetTypeInfo(type);
}
