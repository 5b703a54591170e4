/*
 * Checks how HttpService.PostAsync sorts outcomes into an HttpResult: a success, an HTTP error
 * that keeps its status, or a network error with response code 0. Most tests start a
 * ScriptedHttpServer on loopback, which sends one prepared raw answer or stays silent, then post
 * to its Url and inspect the result. The server has to exist before the post, since its Url
 * carries the port the system picked. AssertNetworkError holds the shape expected of a network
 * failure, and SelfSigned makes the certificates for the TLS test.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Mirrix.Engine.Tests.Platform;

public sealed class HttpServiceTests
{
    [Fact]
    public async Task Ok_answer_gives_its_body_and_the_request_carries_utf8_and_headers()
    {
        // Content-Length counts UTF-8 bytes, not characters: this body has 16 characters but 17
        // bytes, because "Š" takes two.
        using var server = new ScriptedHttpServer(ScriptedHttpServer.Answer(200, "OK", "{\"name\":\"Šimon\"}"));
        using var http = new HttpService();
        var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json", ["X-Session"] = "abc" };

        HttpResult result = await http.PostAsync(server.Url, "{\"login\":\"Žofie\"}", headers);

        // Compares the whole result, so members not set here must equal those of a new HttpResult.
        Assert.Equal(new HttpResult { ResponseCode = 200, Text = "{\"name\":\"Šimon\"}" }, result);
        // The server queues the request before it writes the answer, so the record is there once
        // PostAsync has returned.
        RecordedRequest request = Assert.Single(server.Requests);
        Assert.Equal("POST /rest/login/amfJson HTTP/1.1", request.RequestLine);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal("abc", request.Headers["X-Session"]);
        // Compares raw bytes, so a body sent in another encoding fails here instead of being
        // hidden by decoding.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"login\":\"Žofie\"}"), request.Body);
    }

    [Theory]
    [InlineData(404, "Not Found", "{\"error\":\"no such service\"}")]
    [InlineData(500, "Internal Server Error", "")]
    public async Task Error_answer_keeps_its_code_and_body(int code, string reason, string body)
    {
        using var server = new ScriptedHttpServer(ScriptedHttpServer.Answer(code, reason, body));
        using var http = new HttpService();

        HttpResult result = await http.PostAsync(server.Url, "{}");

        Assert.True(result.IsHttpError);
        Assert.False(result.IsNetworkError);
        Assert.Equal(code, result.ResponseCode);
        Assert.Equal(body, result.Text);
        // For an HTTP error the text is the status line, such as "HTTP/1.1 404 Not Found", even
        // when the body is empty.
        Assert.Equal($"HTTP/1.1 {code} {reason}", result.Error);
    }

    /// <summary>Czech proxies and captive portals relabel answers; the protocol is UTF-8 and the status decides.</summary>
    [Theory]
    [InlineData(200, "windows-1250")]
    [InlineData(200, "iso-8859-2")]
    [InlineData(200, "x-no-such-charset")]
    [InlineData(500, "windows-1250")]
    [InlineData(500, "iso-8859-2")]
    public async Task A_charset_label_never_turns_an_answer_into_a_network_error(int code, string charset)
    {
        // The accented letters are two bytes each in UTF-8, so decoding by the labelled charset
        // would give different text and fail the last assertion.
        const string body = "{\"nick\":\"Šárka Žluťoučká\"}";
        using var server = new ScriptedHttpServer(ScriptedHttpServer.Answer(code, code == 200 ? "OK" : "Internal Server Error", body, charset));
        using var http = new HttpService();

        HttpResult result = await http.PostAsync(server.Url, "{}");

        // The error text is passed as the assertion message, so a failure shows what went wrong.
        Assert.False(result.IsNetworkError, result.Error);
        Assert.Equal(code, result.ResponseCode);
        Assert.Equal(code >= 400, result.IsHttpError);
        Assert.Equal(body, result.Text);
    }

    [Fact]
    public async Task An_error_status_whose_body_breaks_off_is_still_an_http_error()
    {
        // The header promises 500 bytes but only 11 follow before the server closes, so reading
        // the body fails after the status has arrived. The 502 must still win over the read
        // failure.
        using var server = new ScriptedHttpServer("HTTP/1.1 502 Bad Gateway\r\nContent-Length: 500\r\nConnection: close\r\n\r\n{\"partial\":");
        using var http = new HttpService();

        HttpResult result = await http.PostAsync(server.Url, "{}");

        Assert.False(result.IsNetworkError, result.Error);
        Assert.True(result.IsHttpError);
        Assert.Equal(502, result.ResponseCode);
    }

    [Fact]
    public async Task Refused_connection_is_a_network_error()
    {
        using var http = new HttpService();

        HttpResult result = await http.PostAsync($"http://127.0.0.1:{ScriptedHttpServer.UnusedPort()}/rest", "{}");

        AssertNetworkError(result);
    }

    [Fact]
    public async Task Silent_server_times_out()
    {
        // With no response the server reads the request and then waits until it is disposed, so
        // only the client can end the call.
        using var server = new ScriptedHttpServer(response: null);
        using var http = new HttpService { Timeout = TimeSpan.FromMilliseconds(300) };
        var clock = Stopwatch.StartNew();

        HttpResult result = await http.PostAsync(server.Url, "{}");

        AssertNetworkError(result);
        Assert.Contains("timed out", result.Error, StringComparison.Ordinal);
        // The lower bound shows that the call really waited, with 50 ms of slack under the 300 ms
        // timeout. The upper bound tolerates a slow machine but still catches an ignored timeout.
        Assert.InRange(clock.Elapsed, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Cancelled_request_is_a_network_error()
    {
        using var server = new ScriptedHttpServer(response: null);
        using var http = new HttpService();
        // The 100 ms run from this line. Cancellation must come back as a result, not as an
        // OperationCanceledException, and its text tells it apart from a timeout.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));

        HttpResult result = await http.PostAsync(server.Url, "{}", cancel: cancel.Token);

        AssertNetworkError(result);
        Assert.Contains("cancelled", result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers an empty address, one without a scheme, and a well-formed one whose scheme is not
    /// HTTP.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("notaurl")]
    [InlineData("ftp://127.0.0.1/x")]
    public async Task Unusable_url_is_a_network_error_not_an_exception(string url)
    {
        using var http = new HttpService();

        AssertNetworkError(await http.PostAsync(url, "{}"));
    }

    [Fact]
    public async Task Bad_header_is_a_network_error_not_an_exception()
    {
        using var server = new ScriptedHttpServer(ScriptedHttpServer.Answer(200, "OK", ""));
        using var http = new HttpService();

        // The line break in the value would start a second header line. The server has a 200
        // answer ready, so a request that got through would show up as a success and fail the
        // test.
        AssertNetworkError(await http.PostAsync(server.Url, "{}", new Dictionary<string, string> { ["X-Bad"] = "a\r\nInjected: yes" }));
    }

    [Fact]
    public async Task Pinned_client_trusts_exactly_its_certificate()
    {
        using X509Certificate2 served = SelfSigned();
        using X509Certificate2 other = SelfSigned();
        using var server = new ScriptedHttpServer(ScriptedHttpServer.Answer(200, "OK", "pinned"), served);
        using X509Certificate2 servedPublic = X509CertificateLoader.LoadCertificate(served.RawData);

        // RawData holds the certificate without its private key, so the pin is made from the
        // public part alone. The same server serves all three clients, as it keeps accepting
        // connections.
        using (HttpService pinned = HttpService.CreatePinned(servedPublic))
        {
            HttpResult accepted = await pinned.PostAsync(server.Url, "{}");
            Assert.Equal(200, accepted.ResponseCode);
            Assert.Equal("pinned", accepted.Text);
        }

        // This certificate has the same subject and names but another key, so a pin that compared
        // only names would wrongly accept the server.
        using (HttpService pinnedToOther = HttpService.CreatePinned(other))
        {
            AssertNetworkError(await pinnedToOther.PostAsync(server.Url, "{}"));
        }

        // Without a pin the self-signed certificate has no trusted issuer, so the handshake must
        // fail.
        using (var unpinned = new HttpService())
        {
            AssertNetworkError(await unpinned.PostAsync(server.Url, "{}"));
        }
    }

    private static void AssertNetworkError(HttpResult result)
    {
        Assert.True(result.IsNetworkError);
        Assert.False(result.IsHttpError);
        Assert.Equal(0, result.ResponseCode);
        Assert.NotEqual("", result.Error);
        Assert.Equal("", result.Text);
    }

    /// <summary>A certificate like the embedded backend's: self-made for localhost, with its private key.</summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using X509Certificate2 made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));

        // Through PKCS#12 so the private key is usable by SslStream on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
