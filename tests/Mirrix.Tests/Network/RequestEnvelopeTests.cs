/*
 * Pins the exact JSON text that the request builders produce, without a host or a server. Builders
 * maps a target URI to a call with fixed arguments, and the theory looks up its row there and
 * compares the whole string, so key order, escaping and spacing all count. A separate test covers
 * missing texts and empty lists in saveAppState. A new operation needs an entry in the table and a
 * matching data row.
 */
using Vantorel.Network;
using Vantorel.Network.Data;

namespace Mirrix.Tests.Network;

public sealed class RequestEnvelopeTests
{
    /// <summary>
    /// The key does double duty: it selects the builder and is also the targetURI expected in the
    /// envelope. Values are delegates so that a builder runs when its row asks for it, and a
    /// throwing one fails that row rather than the static initialiser.
    /// </summary>
    private static readonly Dictionary<string, Func<string>> Builders = new()
    {
        ["createToken"] = () => new Token_CreateToken().Request("{01234567-89ab-cdef-0123-456789abcdef}"),
        ["getStatus"] = () => new Token_GetStatus().Request("t"),
        ["killToken"] = () => new Token_KillToken().Request("t"),
        ["login"] = () => new Token_Login().Request("t", new Credentials { user = "Ema", password = "p\"w\\é" }),
        ["getAppConfig"] = () => new AppConfig_GetAppConfig().Request("t"),
        ["getServerStatus"] = () => new ServerStatus_GetServerStatus().Request(""),
        ["getAppStates"] = () => new AppState_GetAppStates().Request(null!),
        ["saveAppState"] = () => new AppState_SaveAppState().Request(1, "m", [new StateData { name = "a", state = "b" }], ""),
        ["loadAppState"] = () => new AppState_LoadAppState().Request(-7, "a", "t"),
        ["removeAppState"] = () => new AppState_RemoveAppState().Request(int.MaxValue, "t"),
        ["getRanking"] = () => new Ranking_GetRanking().Request("t"),
        ["saveRank"] = () => new Ranking_SaveRank().Request(3, 120, ""),
        ["getCounter"] = () => new Metric_GetCounter().Request("k", "t"),
        ["incrementCounter"] = () => new Metric_IncrementCounter().Request("k", -2, 5, "t"),
    };

    /// <summary>
    /// Points that are easy to break: a null token is written as "" (getAppStates), quote and
    /// backslash are escaped while é stays as it is (login), and saveRank adds time, finished,
    /// answer and level with fixed values that the caller never passes. The token comes last in
    /// incrementCounter but first in the other records that have one.
    /// </summary>
    [Theory]
    [InlineData("createToken", """{"appUuid":"{01234567-89ab-cdef-0123-456789abcdef}","posterEnabled":false,"closeButtonEnabled":false,"controllerEnabled":false}""")]
    [InlineData("getStatus", """{"token":"t"}""")]
    [InlineData("killToken", """{"token":"t"}""")]
    [InlineData("login", """{"token":"t","login":"Ema","password":"p\"w\\é"}""")]
    [InlineData("getAppConfig", """{"token":"t"}""")]
    [InlineData("getServerStatus", """{"token":""}""")]
    [InlineData("getAppStates", """{"token":""}""")]
    [InlineData("saveAppState", """{"token":"","slotNumber":1,"metaData":"m","data":[{"name":"a","state":"b"}]}""")]
    [InlineData("loadAppState", """{"token":"t","slotNumber":-7,"resourceName":"a"}""")]
    [InlineData("removeAppState", """{"token":"t","slotNumber":2147483647}""")]
    [InlineData("getRanking", """{"token":"t"}""")]
    [InlineData("saveRank", """{"token":"","slotNumber":3,"score":120,"time":0,"finished":false,"answer":"","level":0}""")]
    [InlineData("getCounter", """{"token":"t","key":"k"}""")]
    [InlineData("incrementCounter", """{"key":"k","increment":-2,"signature":5,"token":"t"}""")]
    public void Every_operation_writes_its_keys_in_order_inside_the_shared_envelope(string targetUri, string data) =>
        Assert.Equal(
            $$"""{"version":3,"headers":[],"bodies":[{"targetURI":"{{targetUri}}","responseURI":"/1","data":[{{data}}]}]}""",
            Builders[targetUri]());

    /// <summary>
    /// Null arguments and the unset name and state of a new StateData must come out as "", not as
    /// null or a left-out key.
    /// </summary>
    [Fact]
    public void SaveAppState_writes_missing_texts_as_empty_and_an_empty_list_as_an_empty_array()
    {
        Assert.Equal(
            """{"version":3,"headers":[],"bodies":[{"targetURI":"saveAppState","responseURI":"/1","data":[{"token":"","slotNumber":0,"metaData":"","data":[{"name":"","state":""}]}]}]}""",
            new AppState_SaveAppState().Request(0, null!, [new StateData()], null!));
        // The tail closes, in turn, the empty state list, the record, the data array, the body,
        // the bodies array and the envelope.
        Assert.Contains("\"data\":[]}]}]}", new AppState_SaveAppState().Request(0, "", [], ""), StringComparison.Ordinal);
    }
}
