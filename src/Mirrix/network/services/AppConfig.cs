/*
 * Requests the configuration record of a token and spreads the answer over a flat event response.
 * GetAppConfig starts a routine that hands the request to RestTransport.Exchange, with
 * FinishGetAppConfig as the receiver of the reply. An OK reply also sets the shared
 * RestAPI.SessionTicket, which Metric mixes into its signatures, so counters should be incremented
 * only after this answer has come in.
 */
using System.Collections;
using Mirrix.Engine;
using Vantorel.Network.Events;

namespace Vantorel.Network;

/// <summary>Fetches the application's configuration record for a token and keeps its session ticket.</summary>
public sealed class AppConfig : Component
{
    private readonly string appConfig = "AppConfig";

    public void GetAppConfig(string token)
    {
        if (RestTransport.Allowed(this, "GetAppConfig error, network services disabled!"))
        {
            StartRoutine(GetAppConfigRoutine(token, RestTransport.Address(appConfig)));
        }
    }

    private IEnumerator GetAppConfigRoutine(string token, string url)
    {
        var builder = new AppConfig_GetAppConfig();
        return RestTransport.Exchange(this, nameof(GetAppConfig), url, builder.Request(token), builder, FinishGetAppConfig);
    }

    private void FinishGetAppConfig(RestReply<AppConfig_GetAppConfig.ResponseData> reply)
    {
        var record = reply.Data;
        var response = new AppConfig_GetAppConfigEvent.Response
        {
            eventStatus = (AppConfig_GetAppConfigEvent.Status)reply.ByStatus(record?.status),
            status = reply.Status(record?.status),
            code = reply.Code,
            error = reply.Error,
        };
        // For any other outcome the configuration fields of the response keep their defaults and
        // the stored ticket is untouched.
        if (record != null && response.eventStatus == AppConfig_GetAppConfigEvent.Status.OK)
        {
            // Stored before the event goes out, so listeners can already rely on it. The null
            // checks matter because an explicit null in the JSON replaces the record's initial
            // objects.
            RestAPI.SessionTicket = record.flashvars?.sessionTicket ?? 0;
            var player = record.player ?? new AppConfig_GetAppConfig.ResponsePlayer();
            var logged = false;
            // A missing value counts as not logged in. "true" and "True" both parse; "1" does not,
            // and then the method returns before the event is invoked.
            if (player.logged != null && !bool.TryParse(player.logged, out logged))
            {
                RestTransport.Unreadable(this, nameof(GetAppConfig), "player.logged is not \"true\" or \"false\"");
                return;
            }

            response.config = reply.Body;
            response.urnServiceUrl = record.integrativeContainer?.urnServiceUrl;
            response.appUrnPath = record.unity?.appUrnPath;
            response.token = record.flashvars?.token;
            response.sessionTicket = record.flashvars?.sessionTicket ?? 0;
            response.applicationName = record.application?.name;
            response.applicationVersion = record.application?.version;
            response.saveStateEnabled = record.application?.saveStateEnabled ?? false;
            response.saveScoreEnabled = record.application?.saveScoreEnabled ?? false;
            response.saveStateMaxSlots = record.application?.saveStateMaxSlots ?? 0;
            response.playerName = player.nick ?? string.Empty;
            response.playerGender = player.gender ?? string.Empty;
            response.playerLogged = logged;
            response.playerId = player.id;
        }

        AppConfig_GetAppConfigEvent.InvokeEvent(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, response);
    }
}
