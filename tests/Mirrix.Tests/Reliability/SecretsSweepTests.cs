/*
 * Runs the REST example scene to its end with file-backed stores, then searches what was left
 * behind. Run wires the runtime, gathers tokens from two static events and steps frames until the
 * run is finished. The test then takes the captured log lines, and the files of the data folder
 * and of the backend's folder as raw bytes, and looks for each secret in them. Checks that the
 * search has something to find come first, since an empty result proves nothing on its own.
 */
using System.Globalization;
using System.Text;
using Game;
using Mirrix.Engine;
using Vantorel;
using Vantorel.Data;
using Vantorel.Network.Data;
using Vantorel.Network.Events;

namespace Mirrix.Tests.Reliability;

/// <summary>
/// A whole run against the reference backend with the real file stores, then a search of every log line, every
/// analytics event and every file the run and the backend wrote for the password, the tokens and the counter constant.
/// </summary>
public sealed class SecretsSweepTests(ReliabilityBackend backend) : IClassFixture<ReliabilityBackend>
{
    [Fact]
    public void After_a_whole_run_no_secret_is_in_the_log_the_analytics_or_any_file()
    {
        var dataFolder = Directory.CreateTempSubdirectory("mirrix-sweep-").FullName;
        try
        {
            var (log, tokens, answered) = Run(dataFolder);

            // A run cut short would write less and make the search weaker, so each operation must
            // be answered and none may be other than OK.
            Assert.Equal((RestExamplesRun.OperationCount, 0), answered);
            Assert.NotEmpty(tokens);
            // The counter constant is looked for as decimal digits in text, the form it would take
            // in a log line or a JSON file.
            string[] secrets = [ReliabilityBackend.Password, ReliabilityBackend.Planck.ToString(CultureInfo.InvariantCulture), .. tokens];
            // ToList reads each file once, so the checks below and the search look at the same
            // bytes.
            var files = Directory.EnumerateFiles(dataFolder, "*", SearchOption.AllDirectories)
                .Concat(Directory.EnumerateFiles(backend.Folder, "*", SearchOption.AllDirectories))
                .Select(path => (path, Bytes: Read(path)))
                .ToList();

            // The sweep can see: the nickname is stored in clear in the backend's database and in the preferences.
            Assert.Contains(files, f => f.path.StartsWith(backend.Folder, StringComparison.Ordinal) && Contains(f.Bytes, ReliabilityBackend.Nick));
            Assert.Contains(files, f => f.path.StartsWith(dataFolder, StringComparison.Ordinal) && Contains(f.Bytes, ReliabilityBackend.Nick));
            Assert.Contains(files, f => Path.GetFileName(f.path) == "analytics.jsonl" && f.Bytes.Length > 0);

            // A log hit carries the whole line and a file hit only its path, so a failure shows
            // where the secret was found.
            var hits = log.Where(line => secrets.Any(s => line.Contains(s, StringComparison.Ordinal))).Select(line => "log: " + line)
                .Concat(files.Where(f => secrets.Any(s => Contains(f.Bytes, s))).Select(f => "file: " + f.path))
                .ToList();
            Assert.Empty(hits);
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    /// <summary>
    /// Returns the log messages, the distinct non-empty tokens and the run's counts. The stores
    /// under dataFolder are left for the caller to search and delete.
    /// </summary>
    private (List<string> Log, List<string> Tokens, (int Answered, int NotOk) Answered) Run(string dataFolder)
    {
        var capture = new CapturingLogSink();
        var log = new Log(capture);
        var credentials = new Credentials { user = ReliabilityBackend.Nick, password = ReliabilityBackend.Password };
        // The identifier and the constant are the ones the fixture gave its backend, so both sides
        // work from the same values.
        var settings = new GameSettings
        {
            NetworkServices = Tolbin.NetworkServicesStatus.ENABLED,
            ApplicationUuid = ReliabilityBackend.Uuid,
            ProductionHost = backend.Backend.BaseUrl.Authority,
            Scheme = "https",
            CounterConstant = ReliabilityBackend.Planck,
        };
        using var http = HttpService.CreatePinned(backend.Backend.Certificate);
        // Event listeners are static and outlive a test, so the reset comes before the runtime is
        // built and before the listeners below are added.
        StaticState.ResetAll();
        // Each store that takes a path gets one inside dataFolder, because the search covers only
        // that folder and the backend's.
        var runtime = new Runtime(
            RestExamplesRun.BuildList(settings, credentials, 100_000f),
            new RuntimeServices
            {
                Log = log,
                Resources = new ResourceStore(Directory.CreateDirectory(Path.Combine(dataFolder, "resources")).FullName, log),
                Preferences = new PreferenceStore(dataFolder, log),
                Secrets = new EncryptedFileSecretStore(dataFolder, log),
                Analytics = new JsonLinesAnalyticsSink(Path.Combine(dataFolder, "analytics.jsonl"), log),
                Http = http,
                Browser = new RecordingBrowser(),
                TimeZone = new FixedTimeZone(TimeZoneInfo.Utc),
                Audio = new RecordingAudioDevice(),
                DataFolder = dataFolder,
            });
        runtime.Start(RestExamplesRun.SceneIndex);
        var tokens = new List<string>();
        // A missing token is kept as an empty string here and dropped when the result is built.
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, r => tokens.Add(r.token ?? string.Empty));
        AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, r => tokens.Add(r.token ?? string.Empty));
        var run = runtime.FindFirstOfType<RestExamplesRun>()!;

        // What the login screen does once a child is in: the last login kept on the device, and a tracked event.
        run.Finished += finished =>
        {
            // Hands the password to the file stores, so the search runs over files written with
            // real credentials.
            LocalStorage.SaveCredentials(credentials);
            Tracker.Track(Tracker.Action.SETTINGS_LOGIN);
            Tracker.Track("RestExamples", finished.Answered, ReliabilityBackend.Nick);
        };
        // The limit is wall-clock time, because answers arrive over the network while each frame
        // advances the game by a fixed 1/60 second.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!run.IsFinished)
        {
            Assert.True(DateTime.UtcNow < deadline, "Timed out waiting for the end of the run.");
            runtime.Frame(1f / 60f);
            Thread.Sleep(1);
        }

        // One more frame after the end, so that log entries written in it are searched too.
        runtime.Frame(1f / 60f);
        Assert.DoesNotContain(capture.Entries, e => e.Level == LogLevel.Error);
        // Empty tokens must go: every string contains the empty one, so a single one would turn
        // each line and file into a hit.
        return ([.. capture.Entries.Select(e => e.Message)], [.. tokens.Where(t => t.Length > 0).Distinct(StringComparer.Ordinal)], (run.Answered, run.NotOk));
    }

    /// <summary>A file as it is now, even while the backend's database holds it open.</summary>
    private static byte[] Read(string path)
    {
        // The sharing flags let the file open while another handle is writing to it; a narrower
        // share would fail on the database in use.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Searching bytes rather than decoded text works on binary files such as the database; IndexOf
    /// gives -1 when the UTF-8 form of the needle is absent.
    /// </summary>
    private static bool Contains(byte[] haystack, string needle) => haystack.AsSpan().IndexOf(Encoding.UTF8.GetBytes(needle)) >= 0;
}
