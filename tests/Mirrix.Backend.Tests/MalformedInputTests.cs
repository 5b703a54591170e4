/*
 * Posts the files of a JSON corpus to one shared backend and checks the HTTP status of the
 * answers. One test sends a file as the whole body, the other splices it into an otherwise valid
 * saveAppState request, and both go through PostBytesAsync. Unexpected statuses are gathered in a
 * list, so one run names all offending files instead of stopping at the first.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>A public corpus of odd and broken JSON, sent as whole bodies and as data records: always a clean answer.</summary>
public sealed class MalformedInputTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private static readonly string Corpus = Path.Combine(AppContext.BaseDirectory, "Fixtures", "json-test-suite");

    /// <summary>The corpus files the body limit lets through: larger ones are refused before any parsing.</summary>
    private static IEnumerable<string> CorpusFiles() =>
        Directory.EnumerateFiles(Corpus, "*.json").Where(file => new FileInfo(file).Length <= 64 * 1024);

    private BackendHarness Harness => fixture.Harness;

    [Fact]
    public async Task Every_corpus_file_as_a_body_is_a_bad_request()
    {
        var wrong = new List<string>();
        foreach (var file in CorpusFiles())
        {
            // Well-formed files are expected to fail as well, since being valid JSON does not make
            // them a request.
            var status = await PostBytesAsync(await File.ReadAllBytesAsync(file));
            if (status != HttpStatusCode.BadRequest)
            {
                wrong.Add($"{Path.GetFileName(file)}: {(int)status}");
            }
        }

        // Without this count an empty or missing set of files would let the loop pass having
        // tested nothing.
        Assert.True(CorpusFiles().Count() > 300);
        Assert.Empty(wrong);
    }

    [Fact]
    public async Task Every_corpus_file_as_a_data_record_gets_an_answer_or_a_bad_request()
    {
        var wrong = new List<string>();
        foreach (var file in CorpusFiles())
        {
            // The pieces are joined as bytes because decoding a file to a string would replace
            // invalid UTF-8 and so lose the case under test.
            var body = Encoding.UTF8.GetBytes("""{"bodies":[{"targetURI":"saveAppState","data":[""")
                .Concat(await File.ReadAllBytesAsync(file))
                .Concat("]}]}"u8.ToArray())
                .ToArray();
            var status = await PostBytesAsync(body, "AppState");
            if (status is not (HttpStatusCode.OK or HttpStatusCode.BadRequest))
            {
                wrong.Add($"{Path.GetFileName(file)}: {(int)status}");
            }
        }

        Assert.Empty(wrong);
        // A normal call afterwards proves that the backend still serves requests.
        Assert.Equal("OK", (await Harness.CallAsync("ServerStatus", "getServerStatus", new { token = "" })).Text("status"));
    }

    private async Task<HttpStatusCode> PostBytesAsync(byte[] body, string service = "Token")
    {
        using var content = new ByteArrayContent(body);
        // ByteArrayContent sets no content type of its own.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await Harness.Client.PostAsync(new Uri($"rest/{service}/amfJson", UriKind.Relative), content);
        return response.StatusCode;
    }
}
