using System.Text.Json.Serialization;
using Mirrix.Backend.Services;

namespace Mirrix.Backend.Protocol;

/// <summary>
/// The JSON code of every record on the wire, made at build time: a trimmed or ahead-of-time build has no
/// reflection to fall back on. Answers travel as objects, so each answer's own type is listed here.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(RequestEnvelope))]
[JsonSerializable(typeof(ResponseEnvelope))]
[JsonSerializable(typeof(TokenWire.CreateTokenRequest))]
[JsonSerializable(typeof(TokenWire.TokenRequest))]
[JsonSerializable(typeof(TokenWire.LoginRequest))]
[JsonSerializable(typeof(AppStateWire.SaveRequest))]
[JsonSerializable(typeof(AppStateWire.LoadRequest))]
[JsonSerializable(typeof(AppStateWire.SlotRequest))]
[JsonSerializable(typeof(MetricWire.GetCounterRequest))]
[JsonSerializable(typeof(MetricWire.IncrementRequest))]
[JsonSerializable(typeof(RankingWire.SaveRankRequest))]
[JsonSerializable(typeof(StatusOnly))]
[JsonSerializable(typeof(StatusAnswer))]
[JsonSerializable(typeof(TokenWire.CreateTokenAnswer))]
[JsonSerializable(typeof(TokenWire.TokenStatusAnswer))]
[JsonSerializable(typeof(AppConfigWire.ConfigAnswer))]
[JsonSerializable(typeof(ServerStatusService.ServerStatusAnswer))]
[JsonSerializable(typeof(AppStateWire.SlotsAnswer))]
[JsonSerializable(typeof(AppStateWire.LoadAnswer))]
[JsonSerializable(typeof(RankingWire.SaveRankAnswer))]
[JsonSerializable(typeof(RankingWire.RankingAnswer))]
[JsonSerializable(typeof(MetricWire.CounterAnswer))]
internal sealed partial class WireJsonContext : JsonSerializerContext;
