/*
 * Checks how ranking and counter answers from a scripted backend become event responses, and how a
 * counter increment is signed. A test first sets the record the server will return; a helper such
 * as SaveRank then subscribes to the event, makes the call through the static RestAPI services and
 * hands back the published response. The increment test subscribes by hand instead, because it has
 * to change the session ticket between the call and the wait for its answer.
 */
using Vantorel.Network;
using Vantorel.Network.Events;

namespace Mirrix.Tests.Network;

public sealed class RankingAndMetricTests : NetworkTest
{
    private Ranking_SaveRankEvent.Response SaveRank() => Receive<Ranking_SaveRankEvent.Response>(
        l => Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, l),
        () => RestAPI.rankingService!.SaveRank(3, 120, SecretToken));

    private Metric_GetCounterEvent.Response GetCounter() => Receive<Metric_GetCounterEvent.Response>(
        l => Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, l),
        () => RestAPI.metricService!.GetCounter("plays", SecretToken));

    /// <summary>
    /// The text ERROR makes the outcome an error, while "saved" and an absent status both count as
    /// OK. An ERROR answer that carries credit 15 reports 0, the same value as an OK answer without
    /// the key.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"saved","credit":15}""", Ranking_SaveRankEvent.Status.OK, "saved", 15)]
    [InlineData("""{"status":"saved"}""", Ranking_SaveRankEvent.Status.OK, "saved", 0)]
    [InlineData("""{"status":"ERROR","credit":15}""", Ranking_SaveRankEvent.Status.ERROR, "ERROR", 0)]
    [InlineData("""{"credit":2}""", Ranking_SaveRankEvent.Status.OK, null, 2)]
    public void SaveRank_reports_credit_only_with_ok(string record, Ranking_SaveRankEvent.Status status, string? text, int credit)
    {
        AnswerData(record);

        var r = SaveRank();

        Assert.Equal((status, text, credit), (r.eventStatus, r.status, r.credit));
    }

    [Fact]
    public void GetRanking_is_reduced_to_its_status()
    {
        AnswerData("""{"status":"OK","ranking":[{"nick":"Ema","score":9}]}""");

        var r = Receive<Ranking_GetRankingEvent.Response>(
            l => Ranking_GetRankingEvent.AddEventListener(Ranking_GetRankingEvent.Type.GET_RANKING, l),
            () => RestAPI.rankingService!.GetRanking(SecretToken));

        Assert.Equal((Ranking_GetRankingEvent.Status.OK, "OK"), (r.eventStatus, r.status));
    }

    /// <summary>
    /// The comparison is case-sensitive: "error" still gives OK with key and count, while "ERROR"
    /// leaves them at null and 0 although the record holds both.
    /// </summary>
    [Theory]
    [InlineData("OK", Metric_GetCounterEvent.Status.OK, "plays", 41)]
    [InlineData("error", Metric_GetCounterEvent.Status.OK, "plays", 41)]
    [InlineData("ERROR", Metric_GetCounterEvent.Status.ERROR, null, 0)]
    public void GetCounter_reports_key_and_count_only_with_ok(string backendStatus, Metric_GetCounterEvent.Status status, string? key, int count)
    {
        AnswerData($$"""{"status":"{{backendStatus}}","key":"plays","count":41}""");

        var r = GetCounter();

        Assert.Equal((status, backendStatus, key, count), (r.eventStatus, r.status, r.key, r.count));
    }

    /// <summary>
    /// The expected signature is (Planck ^ ticket) + increment in 32-bit arithmetic. Ticket 0
    /// leaves Planck unchanged, so increment 1 gives Planck + 1. The unchecked in the last row is
    /// needed because a constant int expression that overflows does not compile otherwise.
    /// </summary>
    [Theory]
    [InlineData(0, 1, Planck + 1)]
    [InlineData(0x0F0F0F0F, -3, (Planck ^ 0x0F0F0F0F) - 3)]
    [InlineData(-1, int.MaxValue, unchecked((Planck ^ -1) + int.MaxValue))]
    public void An_increment_is_signed_with_the_ticket_of_its_moment_and_wraps_around(int ticket, int increment, int signature)
    {
        AnswerData("""{"status":"OK","code":"C-17"}""");
        RestAPI.SessionTicket = ticket;
        var got = new List<Metric_IncrementCounterEvent.Response>();
        Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, got.Add);

        RestAPI.metricService!.IncrementCounter("plays", increment, SecretToken);
        // Moving the ticket on right after the call proves that the signature uses the value from
        // the time of the call, not one read later while the request is under way.
        RestAPI.SessionTicket = ticket + 1;
        StepUntil(() => got.Count == 1, "the increment's answer");

        Assert.EndsWith($$"""{"key":"plays","increment":{{increment}},"signature":{{signature}},"token":"{{SecretToken}}"}]}]}""", Server.Requests.Single().Text, StringComparison.Ordinal);
        // The code in the response is the HTTP status 200; the record's own "code" text, C-17, is
        // looked for in the Info log instead.
        Assert.Equal((Metric_IncrementCounterEvent.Status.OK, "OK", 200L), (got[0].eventStatus, got[0].status, got[0].code));
        Assert.True(Host.LogCapture.Contains(Mirrix.Engine.LogLevel.Info, "C-17"));
    }
}
