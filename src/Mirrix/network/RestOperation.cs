namespace Vantorel.Network;

/// <summary>
/// The request and response envelopes that all backend operations share. Each operation's builder
/// derives from this with its own data records and gives its <c>targetURI</c>.
/// </summary>
public abstract class RestOperation<TRequestData, TResponseData>
    where TRequestData : class
    where TResponseData : class
{
    private readonly string targetURI;

    private protected RestOperation(string targetURI) => this.targetURI = targetURI;

    /// <summary>Parses a response text; an empty text gives none. Text that is not an envelope throws <see cref="System.Text.Json.JsonException"/>.</summary>
    public ServerResponse? Response(string serverResponse) => RestJson.Read<ServerResponse>(serverResponse);

    /// <summary>The first data record of the first body, the only part of an answer any rule looks at.</summary>
    internal TResponseData? FirstData(string serverResponse) =>
        Response(serverResponse)?.bodies is [{ data: [var first, ..] }, ..] ? first : null;

    private protected string Envelope(TRequestData data) => RestJson.Write(new ServerRequest
    {
        bodies = [new RequestBodies { targetURI = targetURI, data = [data] }],
    });

    public sealed class ServerRequest
    {
        public int version = 3;

        public List<RequestHeaders> headers = [];

        public List<RequestBodies> bodies = [];
    }

    public sealed class RequestHeaders;

    public sealed class RequestBodies
    {
        public string targetURI = string.Empty;

        public string responseURI = "/1";

        public List<TRequestData> data = [];
    }

    public sealed class ServerResponse
    {
        public int version;

        public List<ResponseHeaders> headers = [];

        public List<ResponseBodies> bodies = [];
    }

    public sealed class ResponseHeaders;

    public sealed class ResponseBodies
    {
        public List<TResponseData> data = [];
    }
}
