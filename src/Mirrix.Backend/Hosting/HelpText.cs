/*
 * Holds the help text and decides from the command-line arguments whether it was asked for.
 */
namespace Mirrix.Backend.Hosting;

/// <summary>What "--help" prints instead of starting the server.</summary>
internal static class HelpText
{
    /// <summary>
    /// A constant interpolated string accepts only constant strings, so AdminCommand.Usage must
    /// stay one. The closing quotes set the indentation that is stripped from each line.
    /// </summary>
    public const string Text = $"""
        Mirrix backend: the REST backend of the children's web site, and its admin commands.

        Usage:
          Mirrix.Backend [SETTINGS]              starts the server
          Mirrix.Backend COMMAND [SETTINGS]      runs an admin command on the server's database
          Mirrix.Backend --help                  prints this

        Settings, the later winning:
          appsettings.json, then appsettings.ENVIRONMENT.json, in the program's folder (never the current directory);
          environment variables, Backend__NAME=VALUE;
          the command line, --Backend:NAME=VALUE (also --urls=URL and --Kestrel:..., --Logging:... for the server).
        The server and the commands read the same sources, so they use the same database
        (Backend:DataFolder for SQLite, or Backend:PostgresConnectionString). Every setting is checked at start;
        a wrong one stops the start with a line that names it. The backend's README lists them all.

        Endpoints: POST /rest/SERVICE/amfJson, /register, GET /healthz (alive), GET /readyz (database reachable
        and migrated); /metrics (Prometheus) only on Backend:MetricsUrl when that is set.

        {AdminCommand.Usage}
        """;

    /// <summary>
    /// Matches a whole argument at any position, with exact case: "backup x.db --help" asks for
    /// help, "--HELP" does not, and an empty array gives false.
    /// </summary>
    public static bool Asked(string[] arguments) => arguments.Any(argument => argument is "--help" or "-h" or "-?" or "help");
}
