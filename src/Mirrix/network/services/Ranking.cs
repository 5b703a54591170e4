/*
 * Sends a score for a slot and requests the ranking. Each public method checks
 * RestTransport.Allowed and starts a routine, which builds the request and gives it to
 * RestTransport.Exchange; the matching Finish method then invokes the event channel with the
 * outcome. The calls share no state, so neither has to come before the other.
 */
using System.Collections;
using Mirrix.Engine;
using Vantorel.Network.Events;

namespace Vantorel.Network;

/// <summary>Reports scores to the backend's ranking and asks for the ranking.</summary>
public sealed class Ranking : Component
{
    private readonly string rankingService = "Ranking";

    public void GetRanking(string token)
    {
        if (RestTransport.Allowed(this, "GetRanking error, network services disabled!"))
        {
            StartRoutine(GetRankingRoutine(token, RestTransport.Address(rankingService)));
        }
    }

    /// <summary>
    /// Slot number and score are sent as given, with no range check here. The result arrives
    /// through the SAVE_RANK event.
    /// </summary>
    public void SaveRank(int slotNumber, int score, string token)
    {
        if (RestTransport.Allowed(this, "SaveRank error, network services disabled!"))
        {
            StartRoutine(SaveRankRoutine(slotNumber, score, token, RestTransport.Address(rankingService)));
        }
    }

    /// <summary>
    /// Passes on outcome, status, code and error only; no ranking entries are handed to listeners.
    /// </summary>
    private static void FinishGetRanking(RestReply<Ranking_GetRanking.ResponseData> reply) =>
        Ranking_GetRankingEvent.InvokeEvent(Ranking_GetRankingEvent.Type.GET_RANKING, new Ranking_GetRankingEvent.Response
        {
            eventStatus = (Ranking_GetRankingEvent.Status)reply.ByStatus(reply.Data?.status),
            status = reply.Status(reply.Data?.status),
            code = reply.Code,
            error = reply.Error,
        });

    private static void FinishSaveRank(RestReply<Ranking_SaveRank.ResponseData> reply)
    {
        // Kept in a variable because it decides both the event status and whether credit may be
        // read from the record. Without OK the record may be null, so credit is then 0.
        var outcome = reply.ByStatus(reply.Data?.status);
        Ranking_SaveRankEvent.InvokeEvent(Ranking_SaveRankEvent.Type.SAVE_RANK, new Ranking_SaveRankEvent.Response
        {
            eventStatus = (Ranking_SaveRankEvent.Status)outcome,
            status = reply.Status(reply.Data?.status),
            credit = outcome == RestOutcome.OK ? reply.Data!.credit : 0,
            code = reply.Code,
            error = reply.Error,
        });
    }

    private IEnumerator GetRankingRoutine(string token, string url)
    {
        var builder = new Ranking_GetRanking();
        return RestTransport.Exchange(this, nameof(GetRanking), url, builder.Request(token), builder, FinishGetRanking);
    }

    private IEnumerator SaveRankRoutine(int slotNumber, int score, string token, string url)
    {
        var builder = new Ranking_SaveRank();
        return RestTransport.Exchange(this, nameof(SaveRank), url, builder.Request(slotNumber, score, token), builder, FinishSaveRank);
    }
}
