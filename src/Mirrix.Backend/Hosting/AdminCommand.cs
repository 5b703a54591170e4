/*
 * Turns an argument list into one admin command and its exit code. The arguments are first
 * stripped of settings; the remaining words are matched as a whole and handed to the class that
 * carries the command out. AppCommands comes back here for what commands share: the usage message,
 * and a choice of two ways to open the database. One opener migrates the schema and suits commands
 * that write; the other touches nothing and gives null when the schema is not current. Either way,
 * a database that is returned belongs to the caller, who must dispose it.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Hosting;

/// <summary>The executable's admin commands ("app ...", "user ...", "migrate ...", "backup", "restore", and "register-app" as the old name of "app add").</summary>
internal static class AdminCommand
{
    /// <summary>
    /// AppCommands reads this key straight from the configuration, so the value is not part of
    /// BackendSettings. It resolves to "Backend:CounterConstant", which an environment variable
    /// spells with two underscores for the colon.
    /// </summary>
    public const string CounterConstantKey = BackendSettings.SectionName + ":CounterConstant";
    public const string PasswordVariable = "MIRRIX_USER_PASSWORD";

    public const int Success = 0;
    /// <summary>
    /// For a well-formed command that could not be done, such as "app list" without a readable
    /// database.
    /// </summary>
    public const int Failure = 1;
    /// <summary>
    /// Also returned when the counter constant is missing or unreadable, not just for wrong
    /// arguments.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// Appended to each usage error, so it has to change together with the patterns in RunAsync and
    /// the options AppCommands parses.
    /// </summary>
    public const string Usage = """
        Usage:
          app add --uuid U --name N --version V [--save-flags state,score|none] --slots N
              registers or updates an application; the counter constant comes from Backend__CounterConstant
              ("register-app" takes the same options)
          app list
          user add NICK
          user reset-password NICK
              the password comes from MIRRIX_USER_PASSWORD or is asked for; never give it as an argument
          user export NICK
              the child's data as JSON on standard output
          user delete NICK
              the account with its saves, ranks and tokens
          migrate status
              the schema version of the database and of this build; exit code 0 when they match, 1 otherwise
          migrate up
              brings the schema up to date (the server also does this at start)
          backup PATH
              SQLite: a consistent copy of the live database into the new file PATH; PostgreSQL: use pg_dump
          restore PATH
              SQLite: replaces the database with the backup PATH; stop every instance first
        Settings (--Backend:NAME=VALUE, anywhere among the arguments) are read as by the server.
        """;

    /// <summary>
    /// Looks at the first word only. "app" alone or "user rename x" is therefore handled too, and
    /// RunAsync answers it with a usage error.
    /// </summary>
    public static bool Handles(string[] arguments) =>
        Words(arguments) is ["register-app", ..] or ["app", ..] or ["user", ..] or ["migrate", ..] or ["backup", ..] or ["restore", ..];

    /// <summary>The arguments that are not settings: the command and its own options.</summary>
    public static string[] Words(string[] arguments) => [.. arguments.Where(argument => !BackendConfiguration.IsSetting(argument))];

    /// <summary>
    /// Each pattern fixes the number of words unless it ends in a slice, so "user add" without a
    /// nick, or with two, falls through to the last arm. Settings may stand anywhere: "user
    /// --Backend:DataFolder=/srv/x add anna" is matched as "user", "add", "anna". An option without
    /// a colon and an equals sign stays a word.
    /// </summary>
    public static async Task<int> RunAsync(string[] arguments, IConfiguration configuration, IAdminConsole console, CancellationToken cancellation, ILogger? logger = null)
    {
        var users = new UserCommands(configuration, console);
        var log = logger ?? NullLogger.Instance;
        return Words(arguments) switch
        {
            ["register-app", .. var options] => await AppCommands.AddAsync(options, configuration, console, log, cancellation).ConfigureAwait(false),
            ["app", "add", .. var options] => await AppCommands.AddAsync(options, configuration, console, log, cancellation).ConfigureAwait(false),
            ["app", "list"] => await AppCommands.ListAsync(configuration, console, cancellation).ConfigureAwait(false),
            ["user", "add", var nick] => await users.AddAsync(nick, cancellation).ConfigureAwait(false),
            ["user", "reset-password", var nick] => await users.ResetPasswordAsync(nick, cancellation).ConfigureAwait(false),
            ["user", "export", var nick] => await users.ExportAsync(nick, cancellation).ConfigureAwait(false),
            ["user", "delete", var nick] => await users.DeleteAsync(nick, cancellation).ConfigureAwait(false),
            ["migrate", "status"] => await MigrateCommands.StatusAsync(configuration, console, cancellation).ConfigureAwait(false),
            ["migrate", "up"] => await MigrateCommands.UpAsync(configuration, console, cancellation).ConfigureAwait(false),
            ["backup", var path] => await BackupCommand.BackupAsync(path, configuration, console, cancellation).ConfigureAwait(false),
            ["restore", var path] => await BackupCommand.RestoreAsync(path, configuration, console, cancellation).ConfigureAwait(false),
            var words => await UsageErrorAsync(console, $"Unknown command \"{string.Join(' ', words)}\".").ConfigureAwait(false),
        };
    }

    /// <summary>
    /// Writes to standard error, which keeps standard output for a command's data, and returns the
    /// exit code so that a caller can return the result directly.
    /// </summary>
    public static async Task<int> UsageErrorAsync(IAdminConsole console, string problem)
    {
        await console.Error.WriteLineAsync(problem + Environment.NewLine + Usage).ConfigureAwait(false);
        return UsageError;
    }

    /// <summary>The configured database, migrated; opened only once the arguments are known to be good, so a usage error creates nothing.</summary>
    public static async Task<Database> OpenDatabaseAsync(IConfiguration configuration, CancellationToken cancellation)
    {
        // A setting that is wrong throws here, before a database is opened.
        var database = BackendSettings.FromConfiguration(configuration).OpenDatabase();
        try
        {
            await database.MigrateAsync(cancellation).ConfigureAwait(false);
        }
        catch
        {
            // The caller never gets the database when the migration fails, so it has to be
            // disposed here before the exception goes on.
            await database.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return database;
    }

    /// <summary>
    /// The configured database for a command that only reads: never created, never migrated. Null, after saying
    /// why on standard error, when there is none yet or its schema is not the one this build reads.
    /// </summary>
    public static async Task<Database?> OpenCurrentDatabaseAsync(IConfiguration configuration, IAdminConsole console, CancellationToken cancellation)
    {
        var settings = BackendSettings.FromConfiguration(configuration);
        // Has to come before OpenDatabase, which creates the data folder. Only SQLite can end
        // here, as DatabaseExists is true whenever a PostgreSQL connection string is set.
        if (!settings.DatabaseExists)
        {
            await console.Error.WriteLineAsync($"There is no database at {settings.SqliteFile} yet; start the server or run \"migrate up\".").ConfigureAwait(false);
            return null;
        }

        var database = settings.OpenDatabase();
        var status = await database.StatusAsync(cancellation).ConfigureAwait(false);
        // From here the caller owns the database; on a mismatch it is disposed below instead.
        if (status.IsCurrent)
        {
            return database;
        }

        await database.DisposeAsync().ConfigureAwait(false);
        // The two mismatches need different advice. "migrate up" helps with an older schema, say
        // version 3 of 5, but not with one newer than this build. The exception is made only for
        // its text and is not thrown.
        await console.Error.WriteLineAsync(status.IsNewerThanBuild
            ? new SchemaTooNewException(status).Message
            : $"The database's schema is version {status.Current} of {status.Latest}; run \"migrate up\" first (this command changes nothing).").ConfigureAwait(false);
        return null;
    }
}
