using System.Text.Json.Serialization;
using Kolvane.Server.Game;

namespace Kolvane.Server.Store;

/// <summary>
/// Serialisation code made at build time for the records written on every change (games, users), so a save does not
/// go through reflection. Names and enum texts still come from <see cref="RecordJson"/>'s options.
/// </summary>
[JsonSerializable(typeof(GameRecord))]
[JsonSerializable(typeof(UserRecord))]
internal sealed partial class RecordJsonContext : JsonSerializerContext;
