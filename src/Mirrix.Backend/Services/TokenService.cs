/*
 * Issues tokens, tells whether they live, kills them and binds a user to one at login. The store
 * is given only a token's hash; the token text leaves in the answer of CreateTokenAsync.
 * LoginAsync runs in a fixed order: live session, input limits, user lookup, counted attempt,
 * password hash, then the attempt's outcome and the binding. Once the session is found, a refused
 * login also unbinds the token's user, so a failed login logs out whoever was logged in before.
 */
using System.Data.Common;
using Microsoft.Extensions.Logging;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Protocol;
using Mirrix.Backend.Security;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Services;

/// <summary>Service "Token": createToken, getStatus, killToken and login.</summary>
internal sealed partial class TokenService(
    ApplicationStore applications,
    TokenStore tokens,
    UserStore users,
    SessionLookup sessions,
    LoginLimiter limiter,
    HashingGate hashing,
    BackendSettings settings,
    TimeProvider clock,
    ILogger<TokenService> logger)
{
    /// <summary>
    /// These constants are sent to the client as they stand: the first pair answers getStatus, the
    /// second killToken and the last login.
    /// </summary>
    public const string Alive = "alive";
    public const string Dead = "dead";
    public const string Killed = "killed";
    public const string NoAction = "noaction";
    public const string LoginOk = "ok";
    public const string LoginFail = "fail";

    public async Task<object> CreateTokenAsync(OperationCall call)
    {
        var request = call.Read<TokenWire.CreateTokenRequest>();
        var uuid = ApplicationUuid.Normalize(request.AppUuid);
        // A UUID that cannot be normalized skips the lookup and gets the same refusal as an
        // unknown one.
        var application = uuid is null ? null : await applications.FindRecentAsync(uuid, call.Cancellation).ConfigureAwait(false);
        if (application is null)
        {
            // Without flashvars the client reports "Application with given UUID not found!".
            return Answers.Refused(Answers.ApplicationNotFound);
        }

        // Read once, so the creation time, the expiry and the time in the answer agree.
        var now = clock.GetUtcNow();
        var token = TokenCodec.NewToken();
        // The budget belongs to the key, so addresses that AddressKey.Of maps to one key share it.
        var budget = "token-address:" + AddressKey.Of(call.RemoteAddress);
        var created = await tokens.CreateAsync(
            new NewToken(TokenCodec.Hash(token), application.Id, settings.SessionTickets(), now, now + settings.TokenLifetime, budget, settings.AbuseLimits.NewTokensPerAddress, settings.AbuseLimits.NewTokenWindow),
            call.Cancellation).ConfigureAwait(false);
        // Only the refusals are cases here; another result falls through to the answer, so a new
        // kind of refusal needs its own case or the client would be handed its token.
        switch (created)
        {
            case TokenCreation.BudgetSpent:
                LogTokenBudgetSpent(logger);
                return Answers.Refused(Answers.RateLimited);
            case TokenCreation.ApplicationFull:
                // The client sees the same RateLimited as for a spent budget; only the log message
                // tells the two apart.
                LogLiveTokensFull(logger);
                return Answers.Refused(Answers.RateLimited);
        }

        return new TokenWire.CreateTokenAnswer(Answers.Ok, new TokenWire.CreatedFlashvars(token, now.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture)));
    }

    public async Task<object> GetStatusAsync(OperationCall call)
    {
        var request = call.Read<TokenWire.TokenRequest>();
        var session = await sessions.FindLiveAsync(request.Token, call.Cancellation).ConfigureAwait(false);
        return new TokenWire.TokenStatusAnswer(session is null ? Dead : Alive);
    }

    public async Task<object> KillTokenAsync(OperationCall call)
    {
        var request = call.Read<TokenWire.TokenRequest>();
        // An empty token is not hashed or looked up. It answers NoAction, as does a token the
        // store did not kill.
        var killed = !string.IsNullOrEmpty(request.Token)
            && await tokens.KillAsync(TokenCodec.Hash(request.Token), clock.GetUtcNow(), call.Cancellation).ConfigureAwait(false);
        return new TokenWire.TokenStatusAnswer(killed ? Killed : NoAction);
    }

    public async Task<object> LoginAsync(OperationCall call)
    {
        var request = call.Read<TokenWire.LoginRequest>();
        var session = await sessions.FindLiveAsync(request.Token, call.Cancellation).ConfigureAwait(false);
        if (session is null)
        {
            // The client counts only "fail" as a refused login, so every refusal answers it.
            return new StatusAnswer(LoginFail, Answers.TokenDead);
        }

        var login = request.Login ?? string.Empty;
        var password = request.Password ?? string.Empty;
        // Both lengths are in UTF-16 characters and are checked before any hashing, which bounds
        // the work one request can cause.
        var tooLong = login.Length > InputLimits.MaxLoginLength || password.Length > InputLimits.MaxPasswordLength;
        if (tooLong || !InputLimits.IsStorable(login))
        {
            // No account can have such a nickname or password; nothing is looked up or counted.
            await tokens.BindUserAsync(session.TokenHash, null, call.Cancellation).ConfigureAwait(false);
            return new StatusAnswer(LoginFail, tooLong ? Answers.LoginTooLong : Answers.BadLogin);
        }

        var nickKey = Nicknames.Key(login);
        // A login of only spaces has an empty key. It skips the query but still goes through the
        // limiter and the decoy hash, and ends as BadLogin like an unknown nickname.
        var user = nickKey.Length == 0 ? null : await users.FindAsync(nickKey, call.Cancellation).ConfigureAwait(false);
        LoginAttempt? attempt;
        try
        {
            // The attempt begins before the password is checked and must be closed afterwards:
            // abandoned on cancellation, otherwise failed or succeeded.
            attempt = await limiter.TryBeginAsync(nickKey, user?.PasswordHash, call.RemoteAddress, call.Cancellation).ConfigureAwait(false);
        }
        catch (DbException failure)
        {
            // An attempt that cannot be counted is not evaluated either: otherwise a full or read-only database
            // would let guesses through without limit.
            LogAttemptNotRecorded(logger, failure);
            // The quiet variant is needed because the database has just failed; a second
            // DbException would replace the refusal with an error.
            await ForgetLoginQuietlyAsync(session.TokenHash, call.Cancellation).ConfigureAwait(false);
            return new StatusAnswer(LoginFail, Answers.RateLimited);
        }

        if (attempt is null)
        {
            LogRateLimited(logger);
            await tokens.BindUserAsync(session.TokenHash, null, call.Cancellation).ConfigureAwait(false);
            return new StatusAnswer(LoginFail, Answers.RateLimited);
        }

        bool verified;
        try
        {
            // An unknown nickname costs the same hash as a known one.
            verified = await hashing.RunAsync(() => user is null ? PasswordHasher.VerifyDecoy(password) : PasswordHasher.Verify(password, user.PasswordHash), call.Cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The call's own token may already be cancelled, and passing it on could stop the
            // attempt from being abandoned.
            await limiter.AbandonAsync(attempt, CancellationToken.None).ConfigureAwait(false);
            throw;
        }

        if (!verified)
        {
            // Recorded before the token is unbound, so an error while unbinding cannot lose the
            // failure.
            await limiter.FailedAsync(attempt, call.Cancellation).ConfigureAwait(false);
            // The client forgets its login on "fail"; the token forgets it too.
            await tokens.BindUserAsync(session.TokenHash, null, call.Cancellation).ConfigureAwait(false);
            return new StatusAnswer(LoginFail, Answers.BadLogin);
        }

        await limiter.SucceededAsync(attempt, call.Cancellation).ConfigureAwait(false);
        // The user is not null here: for an unknown nickname VerifyDecoy returns false, and the
        // method has already returned.
        await tokens.BindUserAsync(session.TokenHash, user!.Id, call.Cancellation).ConfigureAwait(false);
        return new StatusOnly(LoginOk);
    }

    /// <summary>
    /// Swallows database errors only; a cancellation still reaches the caller.
    /// </summary>
    private async Task ForgetLoginQuietlyAsync(string tokenHash, CancellationToken cancellation)
    {
        try
        {
            await tokens.BindUserAsync(tokenHash, null, cancellation).ConfigureAwait(false);
        }
        catch (DbException)
        {
            // The database already refused the attempt's count, which has been logged; the answer stays a refusal.
        }
    }

    [LoggerMessage(EventId = BackendEvents.LoginLimited, Level = LogLevel.Warning, Message = "Login refused: too many failed attempts for the nickname or the client address.")]
    private static partial void LogRateLimited(ILogger logger);

    [LoggerMessage(Level = LogLevel.Error, Message = "Login refused without checking the password: the attempt could not be counted in the database.")]
    private static partial void LogAttemptNotRecorded(ILogger logger, Exception failure);

    [LoggerMessage(EventId = BackendEvents.TokenBudgetSpent, Level = LogLevel.Warning, Message = "createToken refused: the client address has used its budget of new tokens.")]
    private static partial void LogTokenBudgetSpent(ILogger logger);

    /// <summary>
    /// Shares its event id with the spent address budget, so a filter on the id alone catches both.
    /// </summary>
    [LoggerMessage(EventId = BackendEvents.TokenBudgetSpent, Level = LogLevel.Warning, Message = "createToken refused: the application holds as many live tokens as it may, all of them logged in.")]
    private static partial void LogLiveTokensFull(ILogger logger);
}
