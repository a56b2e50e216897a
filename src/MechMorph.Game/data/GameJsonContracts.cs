using System.Text.Json.Serialization;
using MechMorph.Game.Monetization;

namespace MechMorph.Game.Data;

/// <summary>
/// The game's JSON records with their contracts made at compile time: reading the shipped records, the saved progress
/// and the remote ad settings then builds no reflection metadata and emits no accessors while the game starts and quits.
/// <see cref="GameData"/> and <see cref="MonetizationData"/> go through the engine's <c>Json</c> rules (fields in
/// declaration order, empty strings as null); <see cref="ServerDataAds"/> is read with the serializer's defaults.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GameData))]
[JsonSerializable(typeof(MonetizationData))]
internal sealed partial class GameJsonContracts : JsonSerializerContext;

[JsonSerializable(typeof(ServerDataAds))]
internal sealed partial class ServerJsonContracts : JsonSerializerContext;
