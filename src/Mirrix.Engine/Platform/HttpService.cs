using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Mirrix.Engine;

/// <summary>
/// The program's one HTTP client. Requests are tasks a routine waits on; they never throw: every failure comes back
/// as an <see cref="HttpResult"/>.
/// </summary>
public sealed class HttpService : IDisposable
{
    /// <summary>Pooled connections are renewed now and then so DNS changes are seen.</summary>
    private static readonly TimeSpan ConnectionLifetime = TimeSpan.FromMinutes(5);

    private readonly HttpClient client;
    private TimeSpan timeout = TimeSpan.FromSeconds(30);

    public HttpService()
        : this(new SocketsHttpHandler { PooledConnectionLifetime = ConnectionLifetime })
    {
    }

    public HttpService(HttpMessageHandler handler, bool disposeHandler = true)
    {
        ArgumentNullException.ThrowIfNull(handler);

        // The client's own timeout is fixed after the first request; ours is applied per request so it can change.
        client = new HttpClient(handler, disposeHandler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>How long a request may take from sending to the end of the body.</summary>
    public TimeSpan Timeout
    {
        get => timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The timeout must be positive or infinite.");
            }

            timeout = value;
        }
    }

    /// <summary>
    /// An HTTPS client that trusts exactly <paramref name="trusted"/>, such as the embedded backend's own
    /// certificate, and no other: not even certificates the system would trust.
    /// </summary>
    public static HttpService CreatePinned(X509Certificate2 trusted)
    {
        ArgumentNullException.ThrowIfNull(trusted);
        return new HttpService(new CertificatePin(trusted).CreateHandler());
    }

    /// <summary>Posts <paramref name="body"/> as UTF-8. A "Content-Type" header applies to the body, others to the request.</summary>
    public async Task<HttpResult> PostAsync(string url, string body, IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return HttpResult.NetworkError("Not an http or https URL.");
        }

        long code = 0;
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(timeout);
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new StringContent(body ?? "", Encoding.UTF8) };
            if (RefusedHeader(request, headers) is { } refused)
            {
                return HttpResult.NetworkError($"Header '{refused}' has an invalid name or value.");
            }

            using HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            string error = code >= 400 ? $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd() : "";
            string text;
            try
            {
                text = DecodeUtf8(await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false));
            }
            catch (Exception) when (code >= 400 && !cancel.IsCancellationRequested)
            {
                // The status is the answer; a refusal whose body broke off is still a refusal, not a lost connection.
                return new HttpResult { ResponseCode = code, Error = error };
            }

            return new HttpResult { ResponseCode = code, Text = text, Error = error };
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new HttpResult { IsNetworkError = true, ResponseCode = code, Error = "Request cancelled." };
        }
        catch (OperationCanceledException)
        {
            return new HttpResult { IsNetworkError = true, ResponseCode = code, Error = $"Request timed out after {timeout.TotalSeconds:0.###} s." };
        }
        catch (Exception e)
        {
            // Never throw into the game: whatever went wrong, the caller gets a result to show.
            return new HttpResult { IsNetworkError = true, ResponseCode = code, Error = Describe(e) };
        }
    }

    public void Dispose() => client.Dispose();

    /// <summary>Adds the headers; the name of the first one that is not valid HTTP, if any.</summary>
    private static string? RefusedHeader(HttpRequestMessage request, IReadOnlyDictionary<string, string>? headers)
    {
        if (headers is null)
        {
            return null;
        }

        HttpContentHeaders contentHeaders = request.Content!.Headers;
        foreach ((string name, string value) in headers)
        {
            // The client would drop such a value silently when sending; a missing session header is better told.
            if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            {
                return name;
            }

            bool added;
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                contentHeaders.Remove(name);
                added = contentHeaders.TryAddWithoutValidation(name, value);
            }
            else
            {
                // Content headers such as Content-Language are refused on the request itself.
                added = request.Headers.TryAddWithoutValidation(name, value) || contentHeaders.TryAddWithoutValidation(name, value);
            }

            if (!added)
            {
                return name;
            }
        }

        return null;
    }

    /// <summary>
    /// The protocol is UTF-8 whatever the header says: a proxy or captive portal may label an answer "windows-1250"
    /// or "iso-8859-2", code pages this runtime does not even carry. A leading byte order mark is dropped.
    /// </summary>
    private static string DecodeUtf8(byte[] body)
    {
        ReadOnlySpan<byte> bytes = body;
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(bytes);
    }

    private static string Describe(Exception e)
    {
        // "The SSL connection could not be established, see inner exception." says little on its own.
        string? inner = e.InnerException?.Message;
        return inner is null || e.Message.Contains(inner, StringComparison.Ordinal) ? e.Message : e.Message + " " + inner;
    }
}
