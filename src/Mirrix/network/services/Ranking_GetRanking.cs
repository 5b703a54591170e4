namespace Vantorel.Network;

/// <summary>Envelopes of <c>getRanking</c>; of the answer only its status is read.</summary>
public sealed class Ranking_GetRanking : RestOperation<Ranking_GetRanking.RequestData, Ranking_GetRanking.ResponseData>
{
    public Ranking_GetRanking()
        : base("getRanking")
    {
    }

    public string Request(string token) => Envelope(new RequestData { token = token });

    public sealed class RequestData
    {
        public string? token;
    }

    public sealed class ResponseData
    {
        public string? status;
    }
}
