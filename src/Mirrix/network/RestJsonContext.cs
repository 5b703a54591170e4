/*
 * Gives RestJson the build-time type metadata it needs to write requests and read answers. Each
 * nested context is a partial class that the System.Text.Json source generator completes from its
 * attributes, covering the request and response envelope of one operation, and Resolver joins the
 * contexts into a single lookup. RestJson puts Resolver in its shared options and asks those for
 * the metadata of a type on first use. From there RestOperation writes its ServerRequest and reads
 * its ServerResponse. The data records are reached through the envelopes' fields, so they need no
 * entry of their own unless they are read or written alone.
 */
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vantorel.Network;

/// <summary>
/// The JSON code of every envelope the client writes and reads, made at build time: a trimmed or
/// ahead-of-time build has no reflection to fall back on. One context per operation, as the envelopes
/// of all operations share their nested type names; a new operation adds its context here.
/// </summary>
internal static partial class RestJsonContext
{
    /// <summary>
    /// Combine asks the contexts in this order and takes the first that knows the type. Each
    /// envelope is a distinct closed generic type, so it is found whatever the order: the login
    /// request, for example, is passed over by the contexts before TokenLoginJson and answered
    /// there. A new operation needs both its context class below and its Default in this list. With
    /// the class alone the build still succeeds, but GetTypeInfo in RestJson throws the first time
    /// that envelope is written or read. IncludeFields is set on every context because the
    /// envelopes keep their data in public fields, which the serializer otherwise leaves out.
    /// </summary>
    public static readonly IJsonTypeInfoResolver Resolver = JsonTypeInfoResolver.Combine(
        AppConfigGetAppConfigJson.Default,
        AppStateGetAppStatesJson.Default,
        AppStateLoadAppStateJson.Default,
        AppStateRemoveAppStateJson.Default,
        AppStateSaveAppStateJson.Default,
        MetricGetCounterJson.Default,
        MetricIncrementCounterJson.Default,
        RankingGetRankingJson.Default,
        RankingSaveRankJson.Default,
        ServerStatusGetServerStatusJson.Default,
        TokenCreateTokenJson.Default,
        TokenGetStatusJson.Default,
        TokenKillTokenJson.Default,
        TokenLoginJson.Default);

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(RestOperation<AppConfig_GetAppConfig.RequestData, AppConfig_GetAppConfig.ResponseData>.ServerRequest))]
    [JsonSerializable(typeof(RestOperation<AppConfig_GetAppConfig.RequestData, AppConfig_GetAppConfig.ResponseData>.ServerResponse))]
    // The host page hands the same record over on its own.
    [JsonSerializable(typeof(AppConfig_GetAppConfig.ResponseData))]
    internal sealed partial class AppConfigGetAppConfigJson : JsonSerializerContext;

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(RestOperation<AppState_GetAppStates.RequestData, AppState_GetAppStates.ResponseData>.ServerRequest))]
    [JsonSerializable(typeof(RestOperation<AppState_GetAppStates.RequestData, AppState_GetAppStates.ResponseData>.ServerResponse))]
    internal sealed partial class AppStateGetAppStatesJson : JsonSerializerContext;

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(RestOperation<AppState_LoadAppState.RequestData, AppState_LoadAppState.ResponseData>.ServerRequest))]
    [JsonSerializable(typeof(RestOperation<AppState_LoadAppState.RequestData, AppState_LoadAppState.ResponseData>.ServerResponse))]
    internal sealed partial class AppStateLoadAppStateJson : JsonSerializerContext;

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(RestOperation<AppState_RemoveAppState.RequestData, AppState_RemoveAppState.ResponseData>.ServerRequest))]
    [JsonSerializable(typeof(RestOperation<AppState_RemoveAppState.RequestData, AppState_RemoveAppState.ResponseData>.ServerResponse))]
    internal sealed partial class AppStateRemoveAppStateJson : JsonSerializerContext;

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(RestOperation<AppState_SaveAppState.RequestData, AppState_SaveAppState.ResponseData>.ServerRequest))]
    [JsonSerializable(typeof(RestOperation<AppState_SaveAppState.RequestData, AppState_SaveAppState.ResponseData>.ServerResponse))]
    internal sealed partial class AppStateSaveAppStateJson : JsonSerializerContext;

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(RestOperation<Metric_GetCounter.RequestData, Metric_GetCounter.ResponseData>.ServerRequest))]
    [JsonSerializable(typeof(RestOperation<Metric_GetCounter.RequestData, Metric_GetCounter.ResponseData>.ServerResponse))]
    internal sealed partial class MetricGetCounterJson : JsonSerializerContext;

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(RestOperation<Metric_IncrementCounter.RequestData, Metric_IncrementCounter.ResponseData>.ServerRequest))]
    [JsonSerializable(typeof(RestOperation<Metric_IncrementCounter.RequestData, Metric_IncrementCounter.ResponseData>.ServerResponse))]
    internal sealed partial class MetricIncrementCounterJson : JsonSerializerContext;

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(RestOperation<Ranking_GetRanking.RequestData, Ranking_GetRanking.ResponseData>.ServerRequest))]
    [JsonSerializable(typeof(RestOperation<Ranking_GetRanking.RequestData, Ranking_GetRanking.ResponseData>.ServerResponse))]
    internal sealed partial class RankingGetRankingJson : JsonSerializerContext;

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(RestOperation<Ranking_SaveRank.RequestData, Ranking_SaveRank.ResponseData>.ServerRequest))]
    [JsonSerializable(typeof(RestOperation<Ranking_SaveRank.RequestData, Ranking_SaveRank.ResponseData>.ServerResponse))]
    internal sealed partial class RankingSaveRankJson : JsonSerializerContext;

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(RestOperation<ServerStatus_GetServerStatus.RequestData, ServerStatus_GetServerStatus.ResponseData>.ServerRequest))]
    [JsonSerializable(typeof(RestOperation<ServerStatus_GetServerStatus.RequestData, ServerStatus_GetServerStatus.ResponseData>.ServerResponse))]
    internal sealed partial class ServerStatusGetServerStatusJson : JsonSerializerContext;

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(RestOperation<Token_CreateToken.RequestData, Token_CreateToken.ResponseData>.ServerRequest))]
    [JsonSerializable(typeof(RestOperation<Token_CreateToken.RequestData, Token_CreateToken.ResponseData>.ServerResponse))]
    internal sealed partial class TokenCreateTokenJson : JsonSerializerContext;

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(RestOperation<Token_GetStatus.RequestData, Token_GetStatus.ResponseData>.ServerRequest))]
    [JsonSerializable(typeof(RestOperation<Token_GetStatus.RequestData, Token_GetStatus.ResponseData>.ServerResponse))]
    internal sealed partial class TokenGetStatusJson : JsonSerializerContext;

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(RestOperation<Token_KillToken.RequestData, Token_KillToken.ResponseData>.ServerRequest))]
    [JsonSerializable(typeof(RestOperation<Token_KillToken.RequestData, Token_KillToken.ResponseData>.ServerResponse))]
    internal sealed partial class TokenKillTokenJson : JsonSerializerContext;

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(RestOperation<Token_Login.RequestData, Token_Login.ResponseData>.ServerRequest))]
    [JsonSerializable(typeof(RestOperation<Token_Login.RequestData, Token_Login.ResponseData>.ServerResponse))]
    internal sealed partial class TokenLoginJson : JsonSerializerContext;
}
