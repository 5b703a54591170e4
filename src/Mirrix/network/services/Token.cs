/*
 * Creates, checks and ends session tokens and logs a user in under one. Each public method starts
 * a routine that sends its request through RestTransport.Exchange, and a Finish method judges the
 * reply, updates the shared state in RestAPI and then invokes the event channel. That order lets
 * listeners read the new Token, UserLogged and Credentials values at once. The answers here are
 * judged by their own rules, not by ByStatus as in the other services. A token must exist before
 * the other three calls have one to send.
 */
using System.Collections;
using Mirrix.Engine;
using Vantorel.Network.Data;
using Vantorel.Network.Events;

namespace Vantorel.Network;

/// <summary>Obtains and manages the session token, and logs a user in under it.</summary>
public sealed class Token : Component
{
    private readonly string tokenService = "Token";

    public void CreateToken(string uuid)
    {
        if (RestTransport.Allowed(this, "CreateToken error, Server communication is disabled!"))
        {
            StartRoutine(CreateTokenRoutine(uuid, RestTransport.Address(tokenService)));
        }
    }

    public void GetStatus(string token)
    {
        if (RestTransport.Allowed(this, "GetStatus error, Server communication is disabled!"))
        {
            StartRoutine(GetStatusRoutine(token, RestTransport.Address(tokenService)));
        }
    }

    public void KillToken(string token)
    {
        if (RestTransport.Allowed(this, "KillToken error, Server communication is disabled!"))
        {
            StartRoutine(KillTokenRoutine(token, RestTransport.Address(tokenService)));
        }
    }

    /// <summary>
    /// Null credentials throw at once, even while the network services are disabled, because the
    /// check stands before Allowed.
    /// </summary>
    public void Login(Credentials credentials, string token)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        if (RestTransport.Allowed(this, "Login error, Server communication is disabled!"))
        {
            StartRoutine(LoginRoutine(credentials, token, RestTransport.Address(tokenService)));
        }
    }

    /// <summary>
    /// Success depends on whether the answer carries a token, not on a status text. There are three
    /// cases: failed transport, token present and token missing.
    /// </summary>
    private static void FinishCreateToken(RestReply<Token_CreateToken.ResponseData> reply)
    {
        var response = new Token_CreateTokenEvent.Response { code = reply.Code, error = reply.Error };
        if (reply.Transport != RestOutcome.OK)
        {
            // A failed transport says nothing about the token, so the one stored in RestAPI is
            // left alone.
            response.eventStatus = (Token_CreateTokenEvent.Status)reply.Transport;
            response.status = reply.Status(null);
        }
        else if (reply.Data!.flashvars?.token is { } token)
        {
            // Replaces the stored token before the event goes out, so a listener may start its
            // next request with it.
            RestAPI.Token = token;
            response.eventStatus = Token_CreateTokenEvent.Status.OK;
            response.status = string.Empty;
            response.token = token;
            response.sessionCreated = reply.Data.flashvars.sessionCreated;
        }
        else
        {
            // The backend answered but gave no token for this UUID, so an earlier token is dropped
            // too.
            RestAPI.Token = string.Empty;
            response.eventStatus = Token_CreateTokenEvent.Status.ERROR;
            response.status = "Application with given UUID not found!";
        }

        Token_CreateTokenEvent.InvokeEvent(Token_CreateTokenEvent.Type.CREATE_TOKEN, response);
    }

    /// <summary>
    /// The token argument is the one the query was sent with, not the one stored now. If "A" is
    /// reported dead while RestAPI.Token is already "B", the event says ERROR and "B" stays.
    /// </summary>
    private static void FinishGetStatus(string token, RestReply<Token_GetStatus.ResponseData> reply)
    {
        var tokenStatus = reply.Data?.tokenStatus;
        // Only the text "dead" turns a successful exchange into ERROR; any other token status, a
        // missing one included, leaves it OK. Network and HTTP failures keep their own values and
        // so do not clear the token below.
        var outcome = reply.Transport == RestOutcome.OK && tokenStatus == "dead" ? RestOutcome.ERROR : reply.Transport;

        // Only the token this answer is about is forgotten: a newer one may have come in meanwhile.
        if (outcome == RestOutcome.ERROR && RestAPI.Token == token)
        {
            RestAPI.Token = string.Empty;
        }

        Token_GetStatusEvent.InvokeEvent(Token_GetStatusEvent.Type.GET_STATUS, new Token_GetStatusEvent.Response
        {
            eventStatus = (Token_GetStatusEvent.Status)outcome,
            status = reply.Status(tokenStatus),
            error = reply.Error,
            code = reply.Code,
        });
    }

    private static void FinishKillToken(string token, RestReply<Token_KillToken.ResponseData> reply)
    {
        var tokenStatus = reply.Data?.tokenStatus;
        // "noaction" is the one answer that turns a successful exchange into ERROR; a failed
        // transport keeps its own outcome.
        var outcome = reply.Transport == RestOutcome.OK && tokenStatus == "noaction" ? RestOutcome.ERROR : reply.Transport;

        // Only the token this answer is about is forgotten: a newer one may have come in meanwhile.
        if (outcome == RestOutcome.ERROR && RestAPI.Token == token)
        {
            RestAPI.Token = string.Empty;
        }

        Token_KillTokenEvent.InvokeEvent(Token_KillTokenEvent.Type.KILL_TOKEN, new Token_KillTokenEvent.Response
        {
            eventStatus = (Token_KillTokenEvent.Status)outcome,
            status = reply.Status(tokenStatus),
            error = reply.Error,
            code = reply.Code,
        });
    }

    /// <summary>
    /// The credentials are those the request was sent with, kept for the moment the backend accepts
    /// them.
    /// </summary>
    private static void FinishLogin(Credentials credentials, RestReply<Token_Login.ResponseData> reply)
    {
        var status = reply.Data?.status;
        // Only "fail" counts as a refusal, so any other status text in a successful exchange logs
        // the user in.
        var outcome = reply.Transport == RestOutcome.OK && status == "fail" ? RestOutcome.ERROR : reply.Transport;

        // Any failure, the transport's included, forgets an earlier login.
        RestAPI.UserLogged = outcome == RestOutcome.OK;
        // A failure stores a blank object instead of null, so readers of RestAPI.Credentials need
        // no null check on that account.
        RestAPI.Credentials = outcome == RestOutcome.OK ? credentials : new Credentials();
        Token_LoginEvent.InvokeEvent(Token_LoginEvent.Type.LOGIN, new Token_LoginEvent.Response
        {
            eventStatus = (Token_LoginEvent.Status)outcome,
            status = reply.Status(status),
            error = reply.Error,
            code = reply.Code,
        });
    }

    private IEnumerator CreateTokenRoutine(string uuid, string url)
    {
        var builder = new Token_CreateToken();
        return RestTransport.Exchange(this, nameof(CreateToken), url, builder.Request(uuid), builder, FinishCreateToken);
    }

    private IEnumerator GetStatusRoutine(string token, string url)
    {
        var builder = new Token_GetStatus();
        // The lambda binds the token of this request to its reply, since the reply itself is not
        // asked which token it concerns. KillTokenRoutine does the same.
        return RestTransport.Exchange(this, nameof(GetStatus), url, builder.Request(token), builder, reply => FinishGetStatus(token, reply));
    }

    private IEnumerator KillTokenRoutine(string token, string url)
    {
        var builder = new Token_KillToken();
        return RestTransport.Exchange(this, nameof(KillToken), url, builder.Request(token), builder, reply => FinishKillToken(token, reply));
    }

    private IEnumerator LoginRoutine(Credentials credentials, string token, string url)
    {
        var builder = new Token_Login();
        // Carries the credentials over to the reply, so they are stored only once the outcome is
        // known.
        return RestTransport.Exchange(this, nameof(Login), url, builder.Request(token, credentials), builder, reply => FinishLogin(credentials, reply));
    }
}
