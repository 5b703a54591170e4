/*
 * Carries out the account commands an operator runs for one child. Each method opens the database,
 * works through UserStore or UserDataStore, prints its result and returns an AdminCommand exit
 * code. Reset, export and delete first turn the nickname into a record through FindAsync, and add
 * and reset get their password from ReadPasswordAsync. Both helpers write their own error, so a
 * null from them only has to be turned into an exit code.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Mirrix.Backend.Registration;
using Mirrix.Backend.Security;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Hosting;

/// <summary>"user add", "user reset-password", "user export" and "user delete", for one child's account by nickname.</summary>
internal sealed class UserCommands(IConfiguration configuration, IAdminConsole console)
{
    /// <summary>
    /// Options passed to the constructor take the place of those in the context's attribute, so
    /// naming and indentation are repeated here; changing the attribute alone does not reach the
    /// export.
    /// </summary>
    private static readonly UserExportJsonContext ExportJson = new(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        // Standard output, not a web page: Czech letters stay readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    /// <summary>
    /// Nickname and password are both checked before the database is opened, so bad input ends the
    /// command without touching it.
    /// </summary>
    public async Task<int> AddAsync(string nick, CancellationToken cancellation)
    {
        var clean = Nicknames.Clean(nick);
        if (!Nicknames.IsValid(clean))
        {
            return await AdminCommand.UsageErrorAsync(console, $"A nickname has {Nicknames.MinLength} to {Nicknames.MaxLength} letters or digits (\"_\", \"-\" and \".\" allowed inside).").ConfigureAwait(false);
        }

        if (await ReadPasswordAsync(clean).ConfigureAwait(false) is not { } password)
        {
            return AdminCommand.UsageError;
        }

        await using var database = await AdminCommand.OpenDatabaseAsync(configuration, cancellation).ConfigureAwait(false);
        // The cleaned nickname is stored for display and its key for lookup, the same key
        // FindAsync searches by. Only the password's hash is handed over, and a false result means
        // the nickname is taken.
        var created = await new UserStore(database, TimeProvider.System).CreateAsync(clean, Nicknames.Key(clean), PasswordHasher.Hash(password), cancellation).ConfigureAwait(false);
        if (!created)
        {
            await console.Error.WriteLineAsync($"The nickname \"{clean}\" is taken.").ConfigureAwait(false);
            return AdminCommand.Failure;
        }

        await console.Out.WriteLineAsync($"Child \"{clean}\" added.").ConfigureAwait(false);
        return AdminCommand.Success;
    }

    public async Task<int> ResetPasswordAsync(string nick, CancellationToken cancellation)
    {
        await using var database = await AdminCommand.OpenDatabaseAsync(configuration, cancellation).ConfigureAwait(false);
        var users = new UserStore(database, TimeProvider.System);
        // Looked up before the password is asked for, so a mistyped nickname fails without making
        // the operator type one.
        if (await FindAsync(users, nick, cancellation).ConfigureAwait(false) is not { } user)
        {
            return AdminCommand.Failure;
        }

        // Passes the stored nickname rather than the typed one, so the form's rules are checked
        // against the account's real name.
        if (await ReadPasswordAsync(user.Nick).ConfigureAwait(false) is not { } password)
        {
            return AdminCommand.UsageError;
        }

        await users.SetPasswordAsync(user.Id, PasswordHasher.Hash(password), cancellation).ConfigureAwait(false);
        await console.Out.WriteLineAsync($"Password of \"{user.Nick}\" changed; its sessions have ended.").ConfigureAwait(false);
        return AdminCommand.Success;
    }

    public async Task<int> ExportAsync(string nick, CancellationToken cancellation)
    {
        // This opener can return null, unlike the one the other commands use, and null ends the
        // command with the failure code; "await using" accepts a null and disposes nothing.
        await using var database = await AdminCommand.OpenCurrentDatabaseAsync(configuration, console, cancellation).ConfigureAwait(false);
        if (database is null || await FindAsync(new UserStore(database, TimeProvider.System), nick, cancellation).ConfigureAwait(false) is not { } user)
        {
            return AdminCommand.Failure;
        }

        var export = await new UserDataStore(database).ExportAsync(user.Id, cancellation).ConfigureAwait(false);
        // The JSON is all this method writes to standard output, so it can be redirected straight
        // into a file; errors go to standard error.
        await console.Out.WriteLineAsync(JsonSerializer.Serialize(export, ExportJson.Child)).ConfigureAwait(false);
        return AdminCommand.Success;
    }

    public async Task<int> DeleteAsync(string nick, CancellationToken cancellation)
    {
        await using var database = await AdminCommand.OpenDatabaseAsync(configuration, cancellation).ConfigureAwait(false);
        if (await FindAsync(new UserStore(database, TimeProvider.System), nick, cancellation).ConfigureAwait(false) is not { } user)
        {
            return AdminCommand.Failure;
        }

        // Takes the key as well as the id, made from the stored nickname and not from what the
        // operator typed.
        await new UserDataStore(database).DeleteAsync(user.Id, Nicknames.Key(user.Nick), cancellation).ConfigureAwait(false);
        await console.Out.WriteLineAsync($"Child \"{user.Nick}\" deleted with all their saves, ranks and tokens.").ConfigureAwait(false);
        return AdminCommand.Success;
    }

    /// <summary>
    /// Searches by the nickname's key but names the cleaned nickname in the error, which is closer
    /// to what the operator typed. Callers return the failure code on null and print nothing more.
    /// </summary>
    private async Task<UserRecord?> FindAsync(UserStore users, string nick, CancellationToken cancellation)
    {
        var user = await users.FindAsync(Nicknames.Key(nick), cancellation).ConfigureAwait(false);
        if (user is null)
        {
            await console.Error.WriteLineAsync($"No child has the nickname \"{Nicknames.Clean(nick)}\".").ConfigureAwait(false);
        }

        return user;
    }

    /// <summary>From the environment or the console, checked by the registration page's rules; <c>null</c> after reporting why not.</summary>
    private async Task<string?> ReadPasswordAsync(string nick)
    {
        var password = console.GetEnvironmentVariable(AdminCommand.PasswordVariable);
        // A password from the environment counts as its own confirmation, since nobody is there to
        // type it twice.
        var confirm = password;
        // A variable that is set but empty is treated like one that is missing.
        if (string.IsNullOrEmpty(password))
        {
            password = console.ReadSecret("Password: ");
            // Redirected input supplies the password as a single line, so a second one is read
            // only at a keyboard.
            confirm = console.IsInteractive ? console.ReadSecret("Password again: ") : password;
        }

        // Null means the input ended without a line. An empty line is not null and goes on to the
        // form's rules below.
        if (password is null)
        {
            await console.Error.WriteLineAsync($"No password: set {AdminCommand.PasswordVariable} or type it when asked.").ConfigureAwait(false);
            return null;
        }

        var problems = new RegistrationForm(nick, password, confirm ?? string.Empty).Problems();
        if (problems.Count > 0)
        {
            // Lists all the problems found, one to a line, so they can be put right in one go.
            await console.Error.WriteLineAsync(string.Join(Environment.NewLine, problems)).ConfigureAwait(false);
            return null;
        }

        return password;
    }
}
