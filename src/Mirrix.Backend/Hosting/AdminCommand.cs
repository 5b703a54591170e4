using System.Globalization;
using Microsoft.Extensions.Configuration;
using Mirrix.Backend.Protocol;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Hosting;

/// <summary>
/// register-app --uuid U --name N --version V [--save-flags state,score|none] --slots N:
/// registers an application, or updates the one with that UUID. The counter constant comes from the setting Backend:CounterConstant.
/// </summary>
internal static class AdminCommand
{
    public const string Name = "register-app";
    public const string CounterConstantKey = BackendSettings.SectionName + ":CounterConstant";

    private const string Usage = "Usage: register-app --uuid U --name N --version V [--save-flags state,score|none] --slots N (counter constant in Backend__CounterConstant)";

    public static async Task<int> RunAsync(IReadOnlyList<string> arguments, IConfiguration configuration, TextWriter output, TextWriter error, CancellationToken cancellation)
    {
        if (!TryParse(arguments, out var values, out var problem))
        {
            await error.WriteLineAsync(problem + Environment.NewLine + Usage).ConfigureAwait(false);
            return 2;
        }

        if (!int.TryParse(configuration[CounterConstantKey], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var counterConstant))
        {
            // The value itself is never echoed: it is the application's secret.
            await error.WriteLineAsync("Set the counter constant, a 32-bit signed integer, in the setting Backend:CounterConstant (environment variable Backend__CounterConstant).").ConfigureAwait(false);
            return 2;
        }

        var settings = BackendSettings.FromConfiguration(configuration);
        await using var database = settings.OpenDatabase();
        await database.MigrateAsync(cancellation).ConfigureAwait(false);
        var application = new ApplicationRecord(0, values.Uuid, values.Name, values.Version, values.SaveState, values.SaveScore, values.Slots, counterConstant);
        var added = await new ApplicationStore(database).RegisterAsync(application, cancellation).ConfigureAwait(false);
        await output.WriteLineAsync($"Application {values.Uuid} ({values.Name} {values.Version}) {(added ? "registered" : "updated")}.").ConfigureAwait(false);
        return 0;
    }

    private static bool TryParse(IReadOnlyList<string> arguments, out (string Uuid, string Name, string Version, bool SaveState, bool SaveScore, int Slots) values, out string problem)
    {
        values = default;
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < arguments.Count; i += 2)
        {
            if (!arguments[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= arguments.Count)
            {
                problem = $"Unexpected argument \"{arguments[i]}\".";
                return false;
            }

            options[arguments[i][2..]] = arguments[i + 1];
        }

        var unknown = options.Keys.Except(["uuid", "name", "version", "save-flags", "slots"]).FirstOrDefault();
        if (unknown is not null)
        {
            problem = $"Unknown option --{unknown}.";
            return false;
        }

        if (ApplicationUuid.Normalize(options.GetValueOrDefault("uuid")) is not { } uuid)
        {
            problem = "--uuid needs a UUID in the 8-4-4-4-12 form.";
            return false;
        }

        if (options.GetValueOrDefault("name") is not { Length: > 0 } name || options.GetValueOrDefault("version") is not { Length: > 0 } version)
        {
            problem = "--name and --version are required.";
            return false;
        }

        if (!int.TryParse(options.GetValueOrDefault("slots"), NumberStyles.None, CultureInfo.InvariantCulture, out var slots))
        {
            problem = "--slots needs a whole number, 0 or more.";
            return false;
        }

        var flags = (options.GetValueOrDefault("save-flags") ?? "none").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var badFlag = flags.Except(["state", "score", "none"]).FirstOrDefault();
        if (badFlag is not null)
        {
            problem = $"Unknown save flag \"{badFlag}\"; use state, score or none.";
            return false;
        }

        values = (uuid, name, version, flags.Contains("state"), flags.Contains("score"), slots);
        problem = string.Empty;
        return true;
    }
}
