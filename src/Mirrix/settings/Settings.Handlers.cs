/*
 * Carries a login from one backend answer to the next. Each handler reads the answer's status,
 * then either sends the next request through RestAPI.tokenService or ends the attempt by enabling
 * the buttons and repainting. The automatic path goes from init to token to login with the stored
 * credentials; the manual one starts at the login button and may check an existing token first.
 * Both share loginMethod and credentials, which must be set before a request leaves because the
 * handlers read them when its answer comes.
 */
using Vantorel.Data;
using Vantorel.Network;
using Vantorel.Network.Events;
using Vantorel.Settings.Events;

namespace Vantorel.Settings;

/// <summary>The login's steps as the backend's answers arrive: token, token status, login.</summary>
public sealed partial class Settings
{
    private void RestApiInitHandler(RestAPIEvent.Response response)
    {
        loginMethod = LoginMethod.AUTO;
        // While the buttons are disabled, true here makes IsWaiting and so MenuLive true, and the
        // repaint below needs it to show a live menu button. The token is requested whatever the
        // status was.
        clientReady = response.eventStatus == RestAPIEvent.Status.OK;
        waitingSince = Runtime.Time.UnscaledTime;
        UpdateComponents();
        RestAPI.tokenService?.CreateToken(RestAPI.Uuid);
    }

    private void CreateTokenHandler(Token_CreateTokenEvent.Response response)
    {
        if (response.eventStatus != Token_CreateTokenEvent.Status.OK)
        {
            // A child who pressed the login button hears why nothing happened (no connection at all, say).
            if (loginMethod == LoginMethod.MANUAL)
            {
                PrintError(response.eventStatus.ToString(), UnknownErrorKey);
            }

            statusButtons = StatusButtons.ENABLED;
            UpdateComponents();
            Publish(SettingsEvent.Type.TOKEN, SettingsEvent.Status.ERROR);
            return;
        }

        Publish(SettingsEvent.Type.TOKEN, SettingsEvent.Status.OK);
        if (loginMethod == LoginMethod.MANUAL)
        {
            RestAPI.tokenService?.Login(credentials, RestAPI.Token);
            return;
        }

        // Checked before it replaces credentials: a missing nickname or password sends no login,
        // and the attempt ends with LOGIN_AUTO ERROR although TOKEN OK was already published.
        var stored = LocalStorage.LoadCredentials();
        if (stored.Validate())
        {
            credentials = stored;
            RestAPI.tokenService?.Login(credentials, RestAPI.Token);
            return;
        }

        statusButtons = StatusButtons.ENABLED;
        UpdateComponents();
        Publish(SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.ERROR);
    }

    private void GetTokenStatusHandler(Token_GetStatusEvent.Response response)
    {
        switch (response.eventStatus)
        {
            case Token_GetStatusEvent.Status.OK:
                RestAPI.tokenService?.Login(credentials, RestAPI.Token);
                break;
            case Token_GetStatusEvent.Status.ERROR:
                // The new token's answer goes to CreateTokenHandler; with loginMethod still
                // MANUAL, it sends the same credentials without asking the child again.
                RestAPI.tokenService?.CreateToken(RestAPI.Uuid);
                break;
            default:
                // ERROR has its own case above, so PrintError never gets to use the empty key.
                PrintError(response.eventStatus.ToString(), string.Empty);
                statusButtons = StatusButtons.ENABLED;
                UpdateComponents();
                break;
        }
    }

    private void LoginHandler(Token_LoginEvent.Response response)
    {
        SettingsEvent.Status result;
        SettingsEvent.Type type;
        var ok = response.eventStatus == Token_LoginEvent.Status.OK;
        if (loginMethod == LoginMethod.MANUAL)
        {
            type = SettingsEvent.Type.LOGIN_MANUAL;
            if (ok)
            {
                LocalStorage.SaveCredentials(credentials);
                result = SettingsEvent.Status.OK;
            }
            else
            {
                PrintError(response.eventStatus.ToString(), CheckNicknameKey);
                result = SettingsEvent.Status.ERROR;
            }
        }
        else
        {
            type = SettingsEvent.Type.LOGIN_AUTO;
            result = ok ? SettingsEvent.Status.OK : SettingsEvent.Status.ERROR;

            // Only a refusal erases the kept login: a passing outage must not lose it.
            if (response.eventStatus == Token_LoginEvent.Status.ERROR)
            {
                LocalStorage.ResetCredentials();
            }
        }

        // Listeners run synchronously inside this call, so they still see Buttons as DISABLED.
        Publish(type, result);
        statusButtons = StatusButtons.ENABLED;
        UpdateComponents();
    }

    /// <summary>
    /// Compares status names as text because each event has its own Status enum. Only "ERROR" uses
    /// messageKey: "NETWORK_ERROR" with CheckNicknameKey shows NoInternetKey. An unlisted name
    /// leaves the console as it was.
    /// </summary>
    private void PrintError(string error, string messageKey)
    {
        switch (error)
        {
            case "ERROR":
                SetConsole(messageKey);
                break;
            case "NETWORK_ERROR":
                SetConsole(NoInternetKey);
                break;
            case "HTTP_ERROR":
                SetConsole(UnknownErrorKey);
                break;
        }
    }
}
