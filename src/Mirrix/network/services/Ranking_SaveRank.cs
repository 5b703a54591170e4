/*
 * Builds the request that reports a score for a slot and shapes its answer; Ranking passes an
 * instance to RestTransport.Exchange.
 */
namespace Vantorel.Network;

/// <summary>Envelopes of <c>saveRank</c>; the four fields after <c>score</c> always go out at their defaults.</summary>
public sealed class Ranking_SaveRank : RestOperation<Ranking_SaveRank.RequestData, Ranking_SaveRank.ResponseData>
{
    public Ranking_SaveRank()
        : base("saveRank")
    {
    }

    public string Request(int slotNumber, int score, string token) =>
        Envelope(new RequestData { token = token, slotNumber = slotNumber, score = score });

    public sealed class RequestData
    {
        public string? token;

        public int slotNumber;

        public int score;

        /// <summary>
        /// Request does not set this or the next three fields, so they stay 0, false, null and 0.
        /// </summary>
        public int time;

        public bool finished;

        public string? answer;

        public int level;
    }

    public sealed class ResponseData
    {
        public string? status;

        public int credit;
    }
}
