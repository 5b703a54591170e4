/*
 * Answers a token with its application's settings, its session ticket and the player bound to it.
 * A single session lookup supplies all of it and nothing is written, while a missing or dead token
 * gets the TokenDead refusal.
 */
using Mirrix.Backend.Protocol;

namespace Mirrix.Backend.Services;

/// <summary>Service "AppConfig": getAppConfig, the application's settings, the player and the session ticket of a live token.</summary>
internal sealed class AppConfigService(SessionLookup sessions)
{
    public async Task<object> GetAppConfigAsync(OperationCall call)
    {
        var request = call.Read<TokenWire.TokenRequest>();
        var session = await sessions.FindLiveAsync(request.Token, call.Cancellation).ConfigureAwait(false);
        if (session is null)
        {
            return Answers.Refused(Answers.TokenDead);
        }

        var application = session.Application;
        // A session without a user is still answered Ok, with Logged "false" and id 0. The checked
        // cast makes an id above 2,147,483,647 throw instead of wrapping round to a different
        // number.
        return new AppConfigWire.ConfigAnswer(
            Answers.Ok,
            new AppConfigWire.IntegrativeContainer(string.Empty),
            new AppConfigWire.Flashvars(request.Token ?? string.Empty, session.SessionTicket),
            new AppConfigWire.Unity(string.Empty),
            new AppConfigWire.Application(application.Name, application.Version, application.SaveStateEnabled, application.SaveScoreEnabled, application.SaveStateMaxSlots),
            session.UserId is { } id
                ? new AppConfigWire.Player(session.Nick ?? string.Empty, string.Empty, "true", checked((int)id))
                : new AppConfigWire.Player(string.Empty, string.Empty, "false", 0));
    }
}
