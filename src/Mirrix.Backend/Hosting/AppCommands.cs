/*
 * Registers or updates an application and lists the ones there are. Adding goes from the arguments
 * to the secret setting and only then to the database, so a mistake in either leaves the database
 * unopened and ends as a usage error. Listing uses the opener that never migrates, and fails when
 * that gives no database. Save flags are written in the list with the same words the option
 * accepts, so the parser and the formatter must stay in step.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Mirrix.Backend.Protocol;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Hosting;

/// <summary>"app add" and "app list".</summary>
internal static partial class AppCommands
{
    /// <summary>Registers an application, or updates the one with that UUID. The counter constant comes from the setting Backend:CounterConstant.</summary>
    public static async Task<int> AddAsync(string[] arguments, IConfiguration configuration, IAdminConsole console, ILogger logger, CancellationToken cancellation)
    {
        // On failure the problem text is complete and goes out together with the usage.
        if (!TryParse(arguments, out var values, out var problem))
        {
            return await AdminCommand.UsageErrorAsync(console, problem).ConfigureAwait(false);
        }

        // Takes digits with an optional leading sign, whatever the machine's culture: "-5" passes,
        // while "1,000", " 5", a missing value and a number beyond 32 bits do not.
        if (!int.TryParse(configuration[AdminCommand.CounterConstantKey], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var counterConstant))
        {
            // The value itself is never echoed: it is the application's secret.
            await console.Error.WriteLineAsync("Set the counter constant, a 32-bit signed integer, in the setting Backend:CounterConstant (environment variable Backend__CounterConstant).").ConfigureAwait(false);
            return AdminCommand.UsageError;
        }

        await using var database = await AdminCommand.OpenDatabaseAsync(configuration, cancellation).ConfigureAwait(false);
        var application = new ApplicationRecord(0, values.Uuid, values.Name, values.Version, values.SaveState, values.SaveScore, values.Slots, counterConstant);
        // The store reports whether the application was new; the result only picks the word for
        // the log and the console, and both cases count as success.
        var added = await new ApplicationStore(database).RegisterAsync(application, cancellation).ConfigureAwait(false);
        LogApplicationSaved(logger, values.Uuid, values.Name, values.Version, added ? "registered" : "updated");
        await console.Out.WriteLineAsync($"Application {values.Uuid} ({values.Name} {values.Version}) {(added ? "registered" : "updated")}.").ConfigureAwait(false);
        return AdminCommand.Success;
    }

    /// <summary>One tab-separated line per application; the counter constant stays out, as it is the application's secret.</summary>
    public static async Task<int> ListAsync(IConfiguration configuration, IAdminConsole console, CancellationToken cancellation)
    {
        // May be null, in which case the disposal at the end does nothing. The opener has already
        // written the reason to standard error.
        await using var database = await AdminCommand.OpenCurrentDatabaseAsync(configuration, console, cancellation).ConfigureAwait(false);
        if (database is null)
        {
            return AdminCommand.Failure;
        }

        var applications = await new ApplicationStore(database).ListAsync(cancellation).ConfigureAwait(false);
        // Written even when there are no applications, so an empty list is one heading line and
        // still a success.
        await console.Out.WriteLineAsync("uuid\tname\tversion\tsave-flags\tslots").ConfigureAwait(false);
        foreach (var application in applications)
        {
            await console.Out.WriteLineAsync(string.Join('\t', application.Uuid, application.Name, application.Version, Flags(application), application.SaveStateMaxSlots.ToString(CultureInfo.InvariantCulture))).ConfigureAwait(false);
        }

        return AdminCommand.Success;
    }

    [LoggerMessage(EventId = BackendEvents.ApplicationSaved, Level = LogLevel.Information, Message = "Application {Uuid} ({Name} {Version}) {Outcome}.")]
    private static partial void LogApplicationSaved(ILogger logger, string uuid, string name, string version, string outcome);

    /// <summary>
    /// Gives the flags in the form --save-flags takes, so a listed value can be passed to "app add"
    /// again.
    /// </summary>
    private static string Flags(ApplicationRecord application) => (application.SaveStateEnabled, application.SaveScoreEnabled) switch
    {
        (true, true) => "state,score",
        (true, false) => "state",
        (false, true) => "score",
        _ => "none",
    };

    /// <summary>
    /// Checks stop at the first problem. When the result is false, values holds only defaults and
    /// problem says why; when it is true, problem is empty.
    /// </summary>
    private static bool TryParse(string[] arguments, out (string Uuid, string Name, string Version, bool SaveState, bool SaveScore, int Slots) values, out string problem)
    {
        values = default;
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        // Arguments are read as pairs of option and value. With "--uuid U --name" the third
        // argument has no partner and is reported as unexpected. A value is taken as it is, even
        // with leading dashes: "--name --version" makes the name "--version".
        for (var i = 0; i < arguments.Length; i += 2)
        {
            if (!arguments[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= arguments.Length)
            {
                problem = $"Unexpected argument \"{arguments[i]}\".";
                return false;
            }

            // The key loses its two dashes. An option given twice keeps the later value.
            options[arguments[i][2..]] = arguments[i + 1];
        }

        // Names are compared exactly, so "--UUID" is unknown. The first unknown one is reported.
        var unknown = options.Keys.Except(["uuid", "name", "version", "save-flags", "slots"]).FirstOrDefault();
        if (unknown is not null)
        {
            problem = $"Unknown option --{unknown}.";
            return false;
        }

        // A missing option and a text Normalize rejects both give null here. What is stored is the
        // normalized form, not the text as typed.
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

        if (name.Length > InputLimits.MaxApplicationTextLength || version.Length > InputLimits.MaxApplicationTextLength)
        {
            problem = $"--name and --version take at most {InputLimits.MaxApplicationTextLength} characters.";
            return false;
        }

        // NumberStyles.None allows digits alone, which rules out "-1", "+3" and " 3"; a missing
        // value and one above 2147483647 fail as well.
        if (!int.TryParse(options.GetValueOrDefault("slots"), NumberStyles.None, CultureInfo.InvariantCulture, out var slots))
        {
            problem = "--slots needs a whole number, 0 or more.";
            return false;
        }

        // Without the option the flags are "none". Blanks and empty entries are dropped, so
        // "state, score" reads as two flags.
        var flags = (options.GetValueOrDefault("save-flags") ?? "none").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var badFlag = flags.Except(["state", "score", "none"]).FirstOrDefault();
        if (badFlag is not null)
        {
            problem = $"Unknown save flag \"{badFlag}\"; use state, score or none.";
            return false;
        }

        // "none" only passes the check and switches nothing off: "none,state" still enables state.
        values = (uuid, name, version, flags.Contains("state"), flags.Contains("score"), slots);
        problem = string.Empty;
        return true;
    }
}
