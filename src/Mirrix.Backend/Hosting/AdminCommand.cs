using Microsoft.Extensions.Configuration;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Hosting;

/// <summary>The executable's admin commands ("app ...", "user ...", and "register-app" as the old name of "app add").</summary>
internal static class AdminCommand
{
    public const string CounterConstantKey = BackendSettings.SectionName + ":CounterConstant";
    public const string PasswordVariable = "MIRRIX_USER_PASSWORD";

    public const int Success = 0;
    public const int Failure = 1;
    public const int UsageError = 2;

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
        """;

    public static bool Handles(string[] arguments) => arguments is ["register-app", ..] or ["app", ..] or ["user", ..];

    public static async Task<int> RunAsync(string[] arguments, IConfiguration configuration, IAdminConsole console, CancellationToken cancellation)
    {
        var users = new UserCommands(configuration, console);
        return arguments switch
        {
            ["register-app", .. var options] => await AppCommands.AddAsync(options, configuration, console, cancellation).ConfigureAwait(false),
            ["app", "add", .. var options] => await AppCommands.AddAsync(options, configuration, console, cancellation).ConfigureAwait(false),
            ["app", "list"] => await AppCommands.ListAsync(configuration, console, cancellation).ConfigureAwait(false),
            ["user", "add", var nick] => await users.AddAsync(nick, cancellation).ConfigureAwait(false),
            ["user", "reset-password", var nick] => await users.ResetPasswordAsync(nick, cancellation).ConfigureAwait(false),
            ["user", "export", var nick] => await users.ExportAsync(nick, cancellation).ConfigureAwait(false),
            ["user", "delete", var nick] => await users.DeleteAsync(nick, cancellation).ConfigureAwait(false),
            _ => await UsageErrorAsync(console, $"Unknown command \"{string.Join(' ', arguments)}\".").ConfigureAwait(false),
        };
    }

    public static async Task<int> UsageErrorAsync(IAdminConsole console, string problem)
    {
        await console.Error.WriteLineAsync(problem + Environment.NewLine + Usage).ConfigureAwait(false);
        return UsageError;
    }

    /// <summary>The configured database, migrated; opened only once the arguments are known to be good, so a usage error creates nothing.</summary>
    public static async Task<Database> OpenDatabaseAsync(IConfiguration configuration, CancellationToken cancellation)
    {
        var database = BackendSettings.FromConfiguration(configuration).OpenDatabase();
        await database.MigrateAsync(cancellation).ConfigureAwait(false);
        return database;
    }
}
