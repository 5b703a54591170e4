/*
 * Sends requests to the amfJson endpoints, mostly as handwritten JSON, and checks the HTTP status
 * and the shape of the answer. One backend from the fixture serves the whole class, which works
 * because these tests only ask for the server status or send requests that must be refused. Size
 * limits are tested twice, with a declared length and with a chunked body from PushStreamContent.
 */
using System.Net;
using System.Text.Json;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The envelope and HTTP rules around every operation.</summary>
public sealed class ProtocolTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private BackendHarness Harness => fixture.Harness;

    [Fact]
    public async Task Answer_is_compact_envelope_with_version_headers_and_one_data_record()
    {
        using var response = await Harness.PostAsync("ServerStatus", """{"version":3,"headers":[],"bodies":[{"targetURI":"getServerStatus","responseURI":"/1","data":[{"token":""}]}]}""");
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // The pattern is anchored at both ends, so whitespace, an extra key or a second data
        // record would fail it.
        Assert.Matches("""^\{"version":3,"headers":\[\],"bodies":\[\{"data":\[\{"status":"OK","now":\d+\}\]\}\]\}$""", text);
    }

    [Fact]
    public async Task Server_status_answers_now_in_milliseconds_without_a_token()
    {
        // The clock is read on both sides of the call, so the server's time must lie between the
        // two, ends included. An answer in seconds would fall far below the range.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var answer = await Harness.CallAsync("ServerStatus", "getServerStatus", new { token = "" });
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.Equal("OK", answer.Text("status"));
        Assert.InRange(answer.Long("now"), before, after);
    }

    /// <summary>
    /// The request also lacks version, headers and responseURI. The second data record and the
    /// second body, whose operation does not exist, must not disturb the first answer.
    /// </summary>
    [Fact]
    public async Task Extra_keys_and_later_bodies_are_ignored()
    {
        using var response = await Harness.PostAsync(
            "ServerStatus",
            """{"extra":1,"bodies":[{"targetURI":"getServerStatus","data":[{"token":"","more":[1,2]},{"token":"x"}]},{"targetURI":"nonsense","data":[]}]}""");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("OK", document.RootElement.GetProperty("bodies")[0].GetProperty("data")[0].Text("status"));
    }

    /// <summary>
    /// A body of the wrong shape or with a value of the wrong type gives 400; a well-formed one
    /// naming an unknown service or operation gives 404. Names are case-sensitive, and getCounter
    /// is not found under Token although Metric has it. 4294967296 is 2^32, one more than 32 bits
    /// can hold, so it must be refused and not wrap to slot 0.
    /// </summary>
    [Theory]
    [InlineData("Token", "", HttpStatusCode.BadRequest)]
    [InlineData("Token", "not json", HttpStatusCode.BadRequest)]
    [InlineData("Token", "[1,2]", HttpStatusCode.BadRequest)]
    [InlineData("Token", """{"bodies":[]}""", HttpStatusCode.BadRequest)]
    [InlineData("Token", """{"bodies":[{"targetURI":"getStatus","data":[]}]}""", HttpStatusCode.BadRequest)]
    [InlineData("Token", """{"bodies":[{"data":[{"token":""}]}]}""", HttpStatusCode.BadRequest)]
    [InlineData("Token", """{"bodies":[{"targetURI":"getStatus","data":["text"]}]}""", HttpStatusCode.BadRequest)]
    [InlineData("AppState", """{"bodies":[{"targetURI":"removeAppState","data":[{"token":"","slotNumber":"one"}]}]}""", HttpStatusCode.BadRequest)]
    [InlineData("AppState", """{"bodies":[{"targetURI":"removeAppState","data":[{"token":"","slotNumber":4294967296}]}]}""", HttpStatusCode.BadRequest)]
    [InlineData("Token", """{"bodies":[{"targetURI":"getCounter","data":[{"token":""}]}]}""", HttpStatusCode.NotFound)]
    [InlineData("Token", """{"bodies":[{"targetURI":"GetStatus","data":[{"token":""}]}]}""", HttpStatusCode.NotFound)]
    [InlineData("token", """{"bodies":[{"targetURI":"getStatus","data":[{"token":""}]}]}""", HttpStatusCode.NotFound)]
    [InlineData("Nothing", """{"bodies":[{"targetURI":"getStatus","data":[{"token":""}]}]}""", HttpStatusCode.NotFound)]
    public async Task Malformed_or_misaddressed_requests_are_http_errors(string service, string body, HttpStatusCode expected)
    {
        using var response = await Harness.PostAsync(service, body);

        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// The body is a valid envelope, so only the content type can cause the refusal.
    /// </summary>
    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    public async Task Bodies_that_are_not_json_are_refused(string contentType)
    {
        using var response = await Harness.PostAsync("ServerStatus", BackendHarness.Envelope("getServerStatus", new { token = "" }), contentType);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
    }

    [Fact]
    public async Task Get_is_not_allowed()
    {
        // The same path accepts POST, so the answer must be 405 and not 404.
        using var response = await Harness.Client.GetAsync(new Uri("rest/Token/amfJson", UriKind.Relative));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    /// <summary>
    /// The limit is 65,536 bytes: 61,440 must pass and 65,537, one byte over, must not.
    /// </summary>
    [Theory]
    [InlineData(60 * 1024, HttpStatusCode.OK)]
    [InlineData(64 * 1024 + 1, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(1024 * 1024, HttpStatusCode.RequestEntityTooLarge)]
    public async Task Bodies_are_limited_to64_ki_b(int size, HttpStatusCode expected)
    {
        // The value starts with a space because a raw string cannot end in a quote right before
        // its closing quotes. All the text is ASCII, so characters equal bytes and the padding
        // below makes the body exactly size bytes long.
        var prefix = """{"bodies":[{"targetURI":"getServerStatus","data":[{"token":"","pad":" """;
        const string suffix = "\"}]}]}";
        var body = prefix + new string('x', size - prefix.Length - suffix.Length) + suffix;

        HttpResponseMessage response;
        // Only a case that expects 413 may end in a broken connection; for the accepted size the
        // exception goes on and fails the test.
        try
        {
            response = await Harness.PostAsync("ServerStatus", body);
        }
        catch (HttpRequestException refused) when (expected == HttpStatusCode.RequestEntityTooLarge && refused.InnerException is IOException)
        {
            // The server may answer 413 and close the connection while the body is still being sent.
            return;
        }

        using (response)
        {
            Assert.Equal(expected, response.StatusCode);
        }
    }

    [Fact]
    public async Task Chunked_body_over_the_limit_is_refused()
    {
        // 70 KiB is 71,680 bytes, above the limit of 65,536, but no Content-Length tells the
        // server so in advance.
        using var content = new PushStreamContent(70 * 1024);
        using var response = await Harness.Client.PostAsync(new Uri("rest/ServerStatus/amfJson", UriKind.Relative), content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task Plain_http_port_serves_no_rest_operations()
    {
        using var client = new HttpClient();
        // The leading slash replaces the whole path of the registration address and keeps its host
        // and port. The body is valid, so a 404 means the operation is not served there.
        var url = new Uri(Harness.Backend.RegistrationUrl, "/rest/ServerStatus/amfJson");
        using var content = new StringContent(BackendHarness.Envelope("getServerStatus", new { token = "" }), System.Text.Encoding.UTF8, "application/json");

        using var response = await client.PostAsync(url, content);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>A JSON body of unknown length, sent chunked, so only the server's reading can catch its size.</summary>
    private sealed class PushStreamContent : HttpContent
    {
        private readonly int size;

        public PushStreamContent(int size)
        {
            this.size = size;
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var prefix = """{"bodies":[{"targetURI":"getServerStatus","data":[{"token":"","pad":" """u8.ToArray();
            await stream.WriteAsync(prefix);
            var chunk = new byte[1024];
            Array.Fill(chunk, (byte)'x');
            // Counting starts at the prefix and goes in steps of 1,024, so the body is at least
            // size bytes long and may exceed it by less than one chunk plus the closing text.
            for (var written = prefix.Length; written < size; written += chunk.Length)
            {
                await stream.WriteAsync(chunk);
            }

            await stream.WriteAsync("\"}]}]}"u8.ToArray());
        }

        /// <summary>
        /// Returning false leaves the length unknown, so HttpClient sends no Content-Length and
        /// uses chunked transfer.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = -1;
            return false;
        }
    }
}
