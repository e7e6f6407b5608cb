using System.Text.Json.Serialization;

namespace Ludo.Game;

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(List<SeatRecord>))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class HistoryJson : JsonSerializerContext;
