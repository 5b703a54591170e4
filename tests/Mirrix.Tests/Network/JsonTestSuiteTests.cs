/*
 * Serves each file of a JSON corpus as the answer to a server status call, and checks that the
 * client either publishes one event or logs one error. A single host and listener serve the whole
 * run, so each round is judged by how far the event and log counts moved.
 */
using Mirrix.Engine;
using Vantorel.Network;
using Vantorel.Network.Events;

namespace Mirrix.Tests.Network;

/// <summary>A public corpus of valid, invalid and doubtful JSON, each file served as an answer.</summary>
public sealed class JsonTestSuiteTests : NetworkTest
{
    private static string Folder() => Path.Combine(AppContext.BaseDirectory, "Fixtures", "json-test-suite");

    [Fact]
    public void Every_corpus_file_as_an_answer_gives_one_event_or_one_error_and_nothing_else()
    {
        var files = Directory.GetFiles(Folder(), "*.json").Order(StringComparer.Ordinal).ToList();
        // The fixed count makes the test fail when fixtures are missing, instead of passing on
        // fewer files.
        Assert.Equal(318, files.Count);
        var events = 0;
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, _ => events++);
        var rejectedPublished = new List<string>();

        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            // Decoding to text replaces invalid UTF-8 bytes with U+FFFD, so the client gets that
            // text and not the file's raw bytes.
            Server.Answer = _ => new ScriptedServer.Reply(200, System.Text.Encoding.UTF8.GetString(bytes));
            var (eventsBefore, logBefore) = (events, Host.LogCapture.Entries.Count);

            RestAPI.serverStatusService!.GetServerStatus(SecretToken);
            StepUntil(() => events > eventsBefore || Host.LogCapture.Entries.Count > logBefore, Path.GetFileName(file));
            // Two more frames let a second event or a late error show up before counting.
            Host.Step(2);

            var lines = Host.LogCapture.Entries.Skip(logBefore).ToList();
            Assert.True(
                (events == eventsBefore + 1 && lines.Count == 0)
                    || (events == eventsBefore && lines.Count == 1 && lines[0].Level == LogLevel.Error && lines[0].Message.StartsWith("GetServerStatus error, ", StringComparison.Ordinal)),
                $"{Path.GetFileName(file)}: {events - eventsBefore} events, log {string.Join(" | ", lines)}");
            // Files starting with "n_" must be refused. For the others either outcome is accepted.
            if (events > eventsBefore && Path.GetFileName(file).StartsWith("n_", StringComparison.Ordinal))
            {
                rejectedPublished.Add(Path.GetFileName(file));
            }
        }

        Assert.Empty(rejectedPublished);
    }
}
