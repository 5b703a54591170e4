/*
 * Reports the database's schema version or brings it up to the build's latest. Both commands build
 * their settings from the configuration, print one result line and return an AdminCommand exit
 * code. Status works from a made-up version 0 when no database exists, while up opens the database
 * in any case, reads its version first and migrates only if that version is not newer than this
 * build.
 */
using Microsoft.Extensions.Configuration;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Hosting;

/// <summary>"migrate status" and "migrate up".</summary>
internal static class MigrateCommands
{
    /// <summary>Says where the schema stands; reads only, so a missing SQLite file stays missing.</summary>
    public static async Task<int> StatusAsync(IConfiguration configuration, IAdminConsole console, CancellationToken cancellation)
    {
        var settings = BackendSettings.FromConfiguration(configuration);
        // Stands for a database that does not exist yet: with a latest version of 3, the line
        // below reads "schema 0 of 3".
        var status = new SchemaStatus(0, Migrations.LatestVersion);
        if (settings.DatabaseExists)
        {
            await using var database = settings.OpenDatabase();
            status = await database.StatusAsync(cancellation).ConfigureAwait(false);
        }

        // The order matters: the last pattern only captures Pending and fits whatever status is
        // left, so it has to stay behind the other two.
        var verdict = status switch
        {
            { IsCurrent: true } => "up to date",
            { IsNewerThanBuild: true } => "newer than this build: the server refuses it",
            { Pending: var pending } => $"{pending} step{(pending == 1 ? string.Empty : "s")} to run (\"migrate up\", or start the server)",
        };
        await console.Out.WriteLineAsync($"{settings.DatabaseDescription}: schema {status.Current} of {status.Latest}, {verdict}.").ConfigureAwait(false);
        // A schema that is merely behind also gives the failure code, so a script can test for "up
        // to date" without reading the text.
        return status.IsCurrent ? AdminCommand.Success : AdminCommand.Failure;
    }

    public static async Task<int> UpAsync(IConfiguration configuration, IAdminConsole console, CancellationToken cancellation)
    {
        var settings = BackendSettings.FromConfiguration(configuration);
        await using var database = settings.OpenDatabase();
        var before = await database.StatusAsync(cancellation).ConfigureAwait(false);
        if (before.IsNewerThanBuild)
        {
            await console.Error.WriteLineAsync(new SchemaTooNewException(before).Message).ConfigureAwait(false);
            return AdminCommand.Failure;
        }

        await database.MigrateAsync(cancellation).ConfigureAwait(false);
        // The versions come from the status read before migrating, so a database that was already
        // current prints the same number twice.
        await console.Out.WriteLineAsync($"{settings.DatabaseDescription}: schema {before.Current} -> {before.Latest}.").ConfigureAwait(false);
        return AdminCommand.Success;
    }
}
