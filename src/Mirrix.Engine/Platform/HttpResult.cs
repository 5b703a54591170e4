namespace Mirrix.Engine;

/// <summary>The outcome of one request: a network failure (no answer), or an answer with its code and body.</summary>
public sealed record HttpResult
{
    /// <summary>No usable answer: refused, unreachable, timed out, TLS refused, cancelled.</summary>
    public bool IsNetworkError { get; init; }

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool IsHttpError => ResponseCode >= 400;

    /// <summary>The HTTP status; 0 when no answer came.</summary>
    public long ResponseCode { get; init; }

    /// <summary>"" when fine; otherwise a short description such as "HTTP/1.1 404 Not Found".</summary>
    public string Error { get; init; } = "";

    /// <summary>The body as text; "" when there is none.</summary>
    public string Text { get; init; } = "";

    public static HttpResult NetworkError(string error) => new() { IsNetworkError = true, Error = error };
}
