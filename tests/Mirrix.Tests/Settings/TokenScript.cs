using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Mirrix.Tests.Network;

namespace Mirrix.Tests.SettingsMenu;

/// <summary>
/// Answers the token service's four operations on a scripted server, each in one of a few ways:
/// "ok" (a token, "alive", "killed", "ok"), "refused" (no token, "dead", "noaction", "fail"),
/// "500" or "404" (that HTTP status around the "ok" envelope), "drop" (the connection closes without
/// an answer) and "hold" (the "ok" answer, sent once <see cref="Release"/> is called).
/// </summary>
internal sealed partial class TokenScript
{
    public const string Token = "tok-Menu-5d1e";

    private readonly ConcurrentDictionary<string, string> ways = new(StringComparer.Ordinal);
    private readonly TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TokenScript(ScriptedServer server)
    {
        Server = server;
        server.Answer = Answer;
    }

    public ScriptedServer Server { get; }

    /// <summary>The token service's operations asked so far, in arrival order (what a login brings on, such as the progress's load, is left out).</summary>
    public IReadOnlyList<string> Asked => [.. Server.Requests.Where(r => r.Path.Contains("/Token/", StringComparison.Ordinal)).Select(r => Operation(r.Text))];

    /// <summary>Sets how operations are answered, as "createToken=ok login=500".</summary>
    public TokenScript Set(string script)
    {
        foreach (var pair in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (operation, way) = (pair[..pair.IndexOf('=', StringComparison.Ordinal)], pair[(pair.IndexOf('=', StringComparison.Ordinal) + 1)..]);
            ways[operation] = way;
        }

        return this;
    }

    public void Release() => gate.TrySetResult();

    public void Forget() => Server.Requests.Clear();

    private static string Operation(string request) => TargetUri().Match(request).Groups[1].Value;

    private static string Record(string operation, bool ok) => (operation, ok) switch
    {
        ("createToken", true) => $$$"""{"flashvars":{"token":"{{{Token}}}","sessionCreated":"2026-03-01T08:00:00Z"}}""",
        ("createToken", false) => "{}",
        ("getStatus", _) => $$"""{"tokenStatus":"{{(ok ? "alive" : "dead")}}"}""",
        ("killToken", _) => $$"""{"tokenStatus":"{{(ok ? "killed" : "noaction")}}"}""",
        _ => $$"""{"status":"{{(ok ? "ok" : "fail")}}"}""",
    };

    [GeneratedRegex("\"targetURI\":\"(\\w+)\"")]
    private static partial Regex TargetUri();

    private ScriptedServer.Reply Answer(ScriptedServer.Received request)
    {
        var operation = Operation(request.Text);
        var way = ways.GetValueOrDefault(operation, "ok");
        var envelope = $$"""{"version":3,"headers":[],"bodies":[{"data":[{{Record(operation, way != "refused")}}]}]}""";
        return way switch
        {
            "drop" => throw new IOException("Scripted drop: the connection closes without an answer."),
            "hold" => new ScriptedServer.Reply(200, envelope, gate),
            "500" => new ScriptedServer.Reply(500, envelope),
            "404" => new ScriptedServer.Reply(404, envelope),
            _ => ScriptedServer.Reply.Ok(envelope),
        };
    }
}
