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
    BackendSettings settings,
    TimeProvider clock,
    ILogger<TokenService> logger)
{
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
        var application = uuid is null ? null : await applications.FindAsync(uuid, call.Cancellation).ConfigureAwait(false);
        if (application is null)
        {
            // Without flashvars the client reports "Application with given UUID not found!".
            return Answers.Refused(Answers.ApplicationNotFound);
        }

        var token = TokenCodec.NewToken();
        var now = clock.GetUtcNow();
        await tokens.CreateAsync(TokenCodec.Hash(token), application.Id, settings.SessionTickets(), now, now + settings.TokenLifetime, call.Cancellation).ConfigureAwait(false);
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
        var tooLong = login.Length > InputLimits.MaxLoginLength || password.Length > InputLimits.MaxPasswordLength;
        if (tooLong || !InputLimits.IsStorable(login))
        {
            // No account can have such a nickname or password; nothing is looked up or counted.
            await tokens.BindUserAsync(session.TokenHash, null, call.Cancellation).ConfigureAwait(false);
            return new StatusAnswer(LoginFail, tooLong ? Answers.LoginTooLong : Answers.BadLogin);
        }

        var nickKey = Nicknames.Key(login);
        if (await limiter.IsBlockedAsync(nickKey, call.RemoteAddress, call.Cancellation).ConfigureAwait(false))
        {
            LogRateLimited(logger);
            await tokens.BindUserAsync(session.TokenHash, null, call.Cancellation).ConfigureAwait(false);
            return new StatusAnswer(LoginFail, Answers.RateLimited);
        }

        var user = nickKey.Length == 0 ? null : await users.FindAsync(nickKey, call.Cancellation).ConfigureAwait(false);
        if (user is null)
        {
            PasswordHasher.VerifyDecoy(password);
        }

        if (user is null || !PasswordHasher.Verify(password, user.PasswordHash))
        {
            await limiter.RecordFailureAsync(nickKey, call.RemoteAddress, call.Cancellation).ConfigureAwait(false);
            // The client forgets its login on "fail"; the token forgets it too.
            await tokens.BindUserAsync(session.TokenHash, null, call.Cancellation).ConfigureAwait(false);
            return new StatusAnswer(LoginFail, Answers.BadLogin);
        }

        await limiter.RecordSuccessAsync(nickKey, call.Cancellation).ConfigureAwait(false);
        await tokens.BindUserAsync(session.TokenHash, user.Id, call.Cancellation).ConfigureAwait(false);
        return new StatusOnly(LoginOk);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Login refused: too many failed attempts for the nickname or the client address.")]
    private static partial void LogRateLimited(ILogger logger);
}
