/*
 * Feeds queued lines to code that asks for secrets and records its prompts, output and errors for
 * the test to check. Nothing touches the real console or the process environment.
 */
using Mirrix.Backend.Hosting;

namespace Mirrix.Backend.Tests.Support;

/// <summary>A console whose typed lines and environment a test chooses, and whose output it reads.</summary>
internal sealed class ScriptedConsole(IReadOnlyDictionary<string, string>? environment = null, bool interactive = false, params string[] typed) : IAdminConsole
{
    private readonly Queue<string> lines = new(typed);

    public StringWriter Written { get; } = new();

    public StringWriter Errors { get; } = new();

    public List<string> Prompts { get; } = [];

    public TextWriter Out => Written;

    public TextWriter Error => Errors;

    public bool IsInteractive => interactive;

    public string? GetEnvironmentVariable(string name) => environment?.GetValueOrDefault(name);

    public string? ReadSecret(string prompt)
    {
        Prompts.Add(prompt);
        // Each prompt takes the next line in order; null, once they run out, stands for the end of
        // input.
        return lines.TryDequeue(out var line) ? line : null;
    }
}
